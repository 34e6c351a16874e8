/*
 * Builds a complete scene from code: camera, light, floor, five dressed characters, a wall and a
 * particle emitter. Each row of the looks table becomes one character, whose index also picks its
 * motion from States and forms its object name. The outlines at the end look characters up by that
 * name, so they must come after the loop. Controller supplies every character with an animator
 * that holds a single state.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

using ParticleSystem = Vorbix.Engine.ParticleSystem;

/// <summary>
/// A test stage for the character looks: a row of dressed characters with different body items, accessories, skin
/// colours and motions, one outlined through a wall, with a burst of particles.
/// </summary>
public static class LooksTestScene
{
    public const string Name = "LooksTest";

    /// <summary>
    /// Read with the same index as the looks table, so it needs at least as many entries as there
    /// are looks; a sixth look alone would run past the end.
    /// </summary>
    private static readonly string[] States = ["Idle", "Run", "Shoot", "Dance", "Jump"];

    public static void Build()
    {
        var data = CatalogueData.Default;
        var cam = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 1.6f, -6.2f);
        cam.transform.LookAt(new Vector3(0, 1.0f, 0));
        var camera = cam.GetComponent<Camera>()!;
        camera.fieldOfView = 50f;
        camera.backgroundColor = Color.FromBytes(40, 52, 78);
        var sun = new GameObject("Directional Light", typeof(Light));
        sun.transform.eulerAngles = new Vector3(45, -25, 0);
        MeshRenderer.CreatePrimitive(PrimitiveShape.Plane, "Floor", Color.FromBytes(120, 126, 132));

        // One dresser serves all the characters. It gets the same catalogue that the skin lookup
        // in the loop reads, so all the indices refer to one set of data.
        var custom = new GameObject("CharacterCustom").AddComponent<CharacterCustom>();
        custom.characterMeshSO = data.catalogue;

        // Per character: body item per slot, accessory item per slot, colour positions, skin list and item.
        (int[] body, int[] access, float[] colours, int skinList, int skin)[] looks =
        [
            ([0, 0, 0, 0, 0, 0], [1, 0, 0, 0, 1], [0.17f, 0.05f, 0.1f, 0f, 0.67f, 0f], 0, 0),
            ([1, 1, 1, 1, 1, 1], [2, 1, 1, 1, 0], [0.9f, 0.17f, 0.5f, 0.35f, 0.5f, 0f], 0, 2),
            ([2, 2, 2, 0, 2, 0], [3, 2, 0, 2, 2], [0.33f, 0.6f, 0f, 0f, 0.83f, 0f], 1, 0),
            ([3, 3, 0, 2, 0, 1], [4, 0, 2, 3, 0], [0f, 0.67f, 0.83f, 0f, 1f, 0f], 0, 3),
            ([1, 0, 1, 0, 1, 2], [0, 1, 0, 1, 1], [0.5f, 0.33f, 0.67f, 0f, 0.17f, 0f], 1, 2),
        ];
        for (int i = 0; i < looks.Length; i++)
        {
            var (body, access, colours, skinList, skin) = looks[i];
            var go = CharacterModel.Build("Character" + i);
            // Subtracting 2 centres a row of five on the origin: x runs -3, -1.5, 0, 1.5, 3. With
            // another number of looks the row would sit off centre.
            go.transform.position = new Vector3((i - 2) * 1.5f, 0, 0);
            go.transform.eulerAngles = new Vector3(0, 180, 0); // facing the camera
            var model = go.GetComponent<CharacterMeshController>()!;
            // Body items, accessories and body colours come from the table row, while the
            // accessory colours are the same for everyone.
            custom.InitialMeshOnlinePlayer(model, new PlayerSkinData
            {
                mainMeshId = body,
                mainMesh_color = colours,
                accessMeshId = access,
                accessMesh_color = [0.17f, 0f, 0.83f, 0.5f, 0f],
            });
            // The skin is not part of the data passed above, so it is set separately. Both indices
            // must exist in the catalogue: the last look, with 1 and 2, takes the third entry of
            // the second list.
            model.SetColorSkin(data.catalogue.typeSkinColorList[skinList].meshList[skin].materialAsset);
            go.GetComponent<Animator>()!.runtimeAnimatorController = Controller(States[i]);
        }

        // The last character stands half behind a wall and shows its silhouette through it.
        var wall = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Wall", Color.FromBytes(90, 96, 110));
        // Covers x 2.85 to 3.75 at z -0.8, between the camera at z -6.2 and the last character at
        // x 3, z 0.
        wall.transform.position = new Vector3(3.3f, 0.9f, -0.8f);
        wall.transform.localScale = new Vector3(0.9f, 1.8f, 0.2f);
        // Depends on the names given in the loop: with fewer than five looks nothing is found and
        // the call throws.
        var outline = GameObject.Find("Character4")!.AddComponent<Outline>();
        outline.OutlineColor = Color.FromBytes(255, 60, 200);
        outline.OutlineMode = OutlineMode.OutlineAll;
        GameObject.Find("Character1")!.AddComponent<Outline>().OutlineColor = Color.yellow;

        var sparks = new GameObject("Sparks");
        sparks.transform.position = new Vector3(-1.5f, 2.2f, 0);
        var ps = sparks.AddComponent<Vorbix.Engine.ParticleSystem>(); // the drawn particles, not the game's one-shot effect
        ps.loop = true;
        ps.duration = 0.5f;
        ps.startSpeed = 1.5f;
        ps.startLifetime = 1.2f;
        ps.startSize = 0.06f;
        ps.gravityModifier = 0.2f;
        ps.startColor = Color.FromBytes(255, 210, 60);
        // With a 0.5 second loop and a 1.2 second life, up to three bursts of 20 overlap, about 60
        // particles at once.
        ps.bursts.Add(new ParticleBurst(0f, 20));
    }

    /// <summary>
    /// The state is both the layer's starting state and its only one, so the character has no other
    /// motion to switch to.
    /// </summary>
    private static AnimatorController Controller(string state)
        => new("Looks", [new AnimatorParameter(CharacterModelPose.SpeedParameter, AnimatorControllerParameterType.Float)],
            [new AnimatorLayer("Base", state, [new AnimatorState(state, new AnimationClip(state, 1f, true))], [])]);
}
