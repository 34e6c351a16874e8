using System.Numerics;
using Vorbix.Engine.UI;

namespace Vorbix.Engine.Diagnostics;

/// <summary>
/// Finds what a player would see cut by the screen edge: a visible label or widget of a screen-space canvas whose
/// rectangle reaches past the screen at a given size. Anything under a mask is judged by the mask, which clips it.
/// </summary>
public static class ScreenBounds
{
    /// <summary>Pixels a rectangle may stick out before it counts (anti-aliased edges, rounding).</summary>
    public const float Slack = 1f;

    public static List<SceneFinding> Check(EngineRuntime rt, string sceneName, int width, int height)
    {
        var found = new List<SceneFinding>();
        var ui = UISystem.For(rt);
        ui.UpdateLayout(width, height);
        foreach (var canvas in ui.DrawOrder())
        {
            if (canvas.renderMode == RenderMode.WorldSpace || !canvas.isActiveAndEnabled) continue;
            string scene = ReferenceEquals(canvas.transform.root.gameObject.sceneRef, rt.Scenes.Kept) ? SceneFinding.KeptScene : sceneName;
            Walk(canvas.transform, 1f, scene, width, height, found);
        }
        // Back to the real screen so the run goes on as before.
        ui.UpdateLayout();
        return found;
    }

    private static void Walk(Transform t, float alpha, string scene, int width, int height, List<SceneFinding> found)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { enabled: true }) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        if (alpha <= 0.01f) return;
        foreach (var g in go.GetComponents<Graphic>())
        {
            if (!g.enabled || g.color.a * g.stateTint.a * alpha <= 0.01f) continue;
            if (g is Text text && string.IsNullOrWhiteSpace(text.text)) continue;
            var r = ScreenRect(g.rectTransform);
            if (r.width <= 0 || r.height <= 0) continue;
            if (r.xMin < -Slack || r.yMin < -Slack || r.xMax > width + Slack || r.yMax > height + Slack)
            {
                found.Add(new SceneFinding(scene, SceneCheck.PathOf(go), g.GetType().Name + ".rect",
                    $"reaches past the screen at {width}x{height}: x {r.xMin:0}..{r.xMax:0}, y {r.yMin:0}..{r.yMax:0}"));
                break;
            }
        }
        // A mask clips what lies under it: its own rectangle was judged above.
        if (go.GetComponent<RectMask2D>() is { enabled: true } || go.GetComponent<Mask>() is { enabled: true }) return;
        foreach (var child in t.children) Walk(child, alpha, scene, width, height, found);
    }

    private static Rect ScreenRect(RectTransform t)
    {
        var m = UIGeometry.ScreenMatrix(t);
        var r = t.rect;
        Span<Vector2> corners = [new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax)];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, m);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
