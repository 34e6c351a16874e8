using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The eyes every character model wears on the front of its head, whatever the head item: whites with dark pupils,
/// set on the sphere the head items share (radius 0.21 around 0.2 above the head bone).
/// </summary>
public static class CharacterFace
{
    public const string ObjectName = "Face";

    private static readonly Mesh Eyes = BuildMesh();

    private static Mesh BuildMesh()
    {
        var mesh = new Mesh("eyes", PrimitiveShape.Sphere, new Vector3(0.08f, 0.095f, 0.05f), new Vector3(-0.075f, 0.245f, 0.185f));
        mesh.extraParts.Add(new MeshPart(PrimitiveShape.Sphere, new Vector3(0.08f, 0.095f, 0.05f), new Vector3(0.075f, 0.245f, 0.185f)));
        mesh.extraParts.Add(new MeshPart(PrimitiveShape.Sphere, new Vector3(0.045f, 0.055f, 0.03f), new Vector3(-0.072f, 0.24f, 0.205f), 1));
        mesh.extraParts.Add(new MeshPart(PrimitiveShape.Sphere, new Vector3(0.045f, 0.055f, 0.03f), new Vector3(0.072f, 0.24f, 0.205f), 1));
        return mesh;
    }

    /// <summary>Adds the eyes under the head bone.</summary>
    public static MeshRenderer Attach(Transform head)
    {
        var go = new GameObject(ObjectName);
        go.transform.SetParent(head, false);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMesh = Eyes;
        r.SetMaterial(0, new Material("EyeWhite", Color.FromBytes(250, 250, 246)));
        r.SetMaterial(1, new Material("Pupil", Color.FromBytes(28, 24, 34)));
        return r;
    }
}
