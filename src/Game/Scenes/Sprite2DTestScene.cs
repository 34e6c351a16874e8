using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>
/// A test stage for the 2D layer: an orthographic camera, overlapping sprites in sorting order, a flipped picture,
/// a lit box among the sprites, and a sprite body that falls onto a static ground.
/// </summary>
public static class Sprite2DTestScene
{
    public const string Name = "Sprite2DTest";

    public static void Build()
    {
        var cam = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        var camera = cam.GetComponent<Camera>()!;
        camera.orthographic = true;
        camera.orthographicSize = 5f;
        camera.backgroundColor = Color.FromBytes(30, 34, 48);
        var sun = new GameObject("Directional Light", typeof(Light));
        sun.transform.eulerAngles = new Vector3(30, 20, 0);

        var ground = Sprite("Ground", new Vector2(0, -4), new Vector2(16, 1), Color.FromBytes(60, 160, 70), 0);
        ground.AddComponent<BoxCollider2D>().size = new Vector2(16, 1);

        // Created top-first: the sorting order, not the creation order, puts red over blue over yellow.
        Sprite("Red", new Vector2(-3.6f, 0.7f), new Vector2(2, 2), Color.FromBytes(220, 40, 40), 2);
        Sprite("Blue", new Vector2(-3.3f, 1.3f), new Vector2(2, 2), Color.FromBytes(40, 80, 230), 1);
        Sprite("Yellow", new Vector2(-4f, 1f), new Vector2(2, 2), Color.FromBytes(240, 220, 40), 0);

        // Same order: the later one draws over the earlier one.
        Sprite("Magenta", new Vector2(3f, 2f), new Vector2(1.5f, 1.5f), Color.FromBytes(220, 40, 220), 5);
        Sprite("Cyan", new Vector2(3.6f, 2.4f), new Vector2(1.5f, 1.5f), Color.FromBytes(40, 220, 220), 5);

        var picture = Sprite("Picture", new Vector2(0, 2.5f), new Vector2(2.5f, 2.5f), Color.white, 1);
        var pr = picture.GetComponent<SpriteRenderer>()!;
        pr.sprite = "ModeIcons/CaptureTheFlag";
        pr.flipX = true;

        var tilted = Sprite("Tilted", new Vector2(-5.5f, -2f), new Vector2(1.2f, 1.2f), Color.FromBytes(250, 140, 30), 0);
        tilted.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);

        var hidden = Sprite("Hidden", new Vector2(5.5f, -1f), new Vector2(1, 1), Color.FromBytes(255, 0, 0), 9);
        hidden.SetActive(false);
        Sprite("Disabled", new Vector2(5.5f, -2.5f), new Vector2(1, 1), Color.FromBytes(255, 0, 0), 9).GetComponent<SpriteRenderer>()!.enabled = false;

        var box = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Box3D", Color.FromBytes(200, 200, 210));
        box.transform.position = new Vector3(3.5f, -1.5f, 0);
        box.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        box.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.4f, 0f);

        var faller = Sprite("Faller", new Vector2(0, 0), new Vector2(1, 1), Color.white, 3);
        faller.AddComponent<BoxCollider2D>();
        faller.AddComponent<Rigidbody2D>().freezeRotation = true;
    }

    private static GameObject Sprite(string name, Vector2 at, Vector2 size, Color color, int order)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.size = size;
        r.color = color;
        r.sortingOrder = order;
        return go;
    }
}
