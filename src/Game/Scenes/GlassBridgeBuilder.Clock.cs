using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

public static partial class GlassBridgeBuilder
{
    // The board stands at the far end of the end platform, on stone posts like the platforms, in the rails' steel.
    private static readonly Vector3 BoardCentre = new(0, 6.4f, EndPlatformZ + 9.6f);
    private static readonly Vector2 FaceSize = new(9.2f, 3.4f);
    private static readonly Color SteelColor = Color.FromBytes(60, 64, 72);
    private static readonly Color DigitColor = Color.FromBytes(255, 92, 64);

    /// <summary>
    /// The in-world clock: a framed scoreboard with a lamp over each corner and its digits lit on a dark face. It is a
    /// card in the world (it shrinks with distance like the board), its digits sized to be read from the start platform;
    /// unlit segments show behind them so the board reads as a display before the round starts.
    /// </summary>
    private static Text ClockBoard(Transform parent)
    {
        var root = new GameObject("TimerBoard").transform;
        root.SetParent(parent);
        root.position = BoardCentre;

        var stone = Color.FromBytes(150, 140, 128);
        float postHeight = BoardCentre.Y - FaceSize.Y / 2;
        foreach (var x in new[] { -FaceSize.X / 2 + 1.2f, FaceSize.X / 2 - 1.2f })
        {
            var post = LevelParts.Part(root, "Post", PrimitiveShape.Box, new Vector3(x, -BoardCentre.Y + postHeight / 2, 0.25f), new Vector3(0.7f, postHeight, 0.7f), stone);
            post.GetComponent<MeshRenderer>()!.surface = SurfaceKind.Stone;
        }
        LevelParts.Part(root, "Frame", PrimitiveShape.Box, new Vector3(0, 0, 0.2f), new Vector3(FaceSize.X + 0.7f, FaceSize.Y + 0.7f, 0.4f), SteelColor);
        LevelParts.Part(root, "Cap", PrimitiveShape.Box, new Vector3(0, FaceSize.Y / 2 + 0.45f, 0.1f), new Vector3(FaceSize.X + 1.1f, 0.2f, 0.8f), SteelColor);
        Lit(root, "Face", new Vector3(0, 0, -0.02f), new Vector3(FaceSize.X, FaceSize.Y, 0.06f), Color.FromBytes(14, 16, 26), Color.FromBytes(10, 4, 6));
        foreach (var x in new[] { -FaceSize.X / 2 + 0.3f, FaceSize.X / 2 - 0.3f })
            Lit(root, "Lamp", new Vector3(x, FaceSize.Y / 2 + 0.25f, -0.2f), new Vector3(0.7f, 0.22f, 0.35f), Color.FromBytes(255, 236, 190), Color.FromBytes(230, 200, 140));

        var anchor = new GameObject("TimerAnchor").transform;
        anchor.SetParent(root, false);
        anchor.localPosition = new Vector3(0, 0, -0.1f);
        var canvas = Ui.WorldCanvas(anchor, "TimerCanvas");
        canvas.perspective = true;
        // One canvas unit is a centimetre.
        canvas.transform.localScale = new Vector3(0.01f);
        var glow = Ui.Image(canvas.transform, null, new Vector2(FaceSize.X * 100 - 60, FaceSize.Y * 100 - 60), new Color(DigitColor.r, DigitColor.g, DigitColor.b, 0.12f), "Glow");
        Ui.Round(glow, 60);
        glow.raycastTarget = false;
        var unlit = Digits(canvas.transform, "UnlitSegments", Color.FromBytes(70, 24, 26));
        unlit.text = "88:88";
        return Digits(canvas.transform, "TimerText", DigitColor);
    }

    private static Text Digits(Transform canvas, string name, Color color)
    {
        var t = Ui.PlainLabel(canvas, "", 250, TextAnchor.MiddleCenter, name);
        t.fontStyle = FontStyle.Bold;
        t.rectTransform.sizeDelta = new Vector2(FaceSize.X * 100, FaceSize.Y * 100);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.color = color;
        t.raycastTarget = false;
        return t;
    }


    /// <summary>A box that gives off its own light (the face and the lamps stay bright under the dusk sky).</summary>
    private static void Lit(Transform root, string name, Vector3 at, Vector3 size, Color color, Color emission)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root, false);
        go.transform.localPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMesh = new Mesh(name, PrimitiveShape.Box, size);
        r.sharedMaterial = new Material(name, color) { emissionColor = emission };
    }
}
