using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>The first scene: the start-up services live here, with a small lit stage behind the loading text.</summary>
public static class LoadSceneBuilder
{
    public const string Name = "LoadScene";

    public static void Build()
    {
        BuildStage();
        BuildServices();
    }

    private static void BuildStage()
    {
        var cam = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 3.2f, -7.5f);
        cam.transform.LookAt(new Vector3(0, 0.8f, 0));
        var camera = cam.GetComponent<Camera>()!;
        camera.fieldOfView = 55f;
        camera.backgroundColor = Color.FromBytes(40, 52, 78);

        var sun = new GameObject("Directional Light", typeof(Light));
        sun.transform.eulerAngles = new Vector3(50, -30, 0);
        sun.GetComponent<Light>()!.intensity = 1.1f;

        var floor = MeshRenderer.CreatePrimitive(PrimitiveShape.Plane, "Floor", Color.FromBytes(120, 126, 132));
        floor.transform.localScale = new Vector3(2, 1, 2);

        Prop(PrimitiveShape.Box, "Box", new Vector3(-3f, 0.5f, 0.5f), Color.FromBytes(214, 69, 65)).transform.eulerAngles = new Vector3(0, 25, 0);
        Prop(PrimitiveShape.Sphere, "Sphere", new Vector3(-1f, 0.5f, -0.5f), Color.FromBytes(66, 133, 214));
        Prop(PrimitiveShape.Capsule, "Capsule", new Vector3(1f, 1f, 0.5f), Color.FromBytes(76, 175, 80));
        Prop(PrimitiveShape.Cylinder, "Cylinder", new Vector3(3f, 1f, 0f), Color.FromBytes(240, 196, 48));

        new GameObject("Loading Text", typeof(LoadSceneText));
    }

    private static GameObject Prop(PrimitiveShape shape, string name, Vector3 position, Color color)
    {
        var go = MeshRenderer.CreatePrimitive(shape, name, color);
        go.transform.position = position;
        return go;
    }

    /// <summary>The start-up services kept across scenes; a copy met at a later load destroys itself.</summary>
    public static void BuildServices()
    {
        new GameObject("AnalyticsInitializer", typeof(AnalyticsInitializer));
        new GameObject("AnalyticsManager", typeof(AnalyticsManager));
    }
}
