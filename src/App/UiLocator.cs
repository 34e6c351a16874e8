using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.App;

/// <summary>
/// Finds a widget for the input script by name or by a tail of its hierarchy path ("ShopPanel/Buy"), and answers where a
/// click would land on it: its centre, but only when a click there would reach it (it is active and nothing covers it).
/// </summary>
public static class UiLocator
{
    public static Vector2? Find(EngineRuntime rt, string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        // Positions as this frame lays them out, not as the last frame left them.
        UISystem.For(rt).UpdateLayout();
        foreach (var go in Walk(rt.Scenes.ActiveScene.GetRootGameObjects()).Concat(Walk(rt.Scenes.Kept.GetRootGameObjects())))
        {
            if (!go.activeInHierarchy || !Matches(go, parts) || go.transform is not RectTransform rect) continue;
            var at = UIGeometry.ScreenCenter(rect);
            if (Reaches(UISystem.For(rt).Events.WidgetAt(at), go)) return at;
        }
        return null;
    }

    private static IEnumerable<GameObject> Walk(IEnumerable<GameObject> roots)
    {
        foreach (var r in roots)
        {
            yield return r;
            foreach (var c in Walk(Children(r))) yield return c;
        }
    }

    private static IEnumerable<GameObject> Children(GameObject go)
    {
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) yield return t.GetChild(i).gameObject;
    }

    private static bool Matches(GameObject go, string[] parts)
    {
        Transform? t = go.transform;
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (t == null || t!.gameObject.name != parts[i]) return false;
            t = t!.parent;
        }
        return true;
    }

    /// <summary>The click's target is the widget itself, something inside it, or the widget it sits in.</summary>
    private static bool Reaches(GameObject? hit, GameObject target)
    {
        if (hit == null) return false;
        return IsWithin(hit!, target) || IsWithin(target, hit!);
    }

    private static bool IsWithin(GameObject inner, GameObject outer)
    {
        for (Transform? t = inner.transform; t != null; t = t!.parent)
            if (t!.gameObject == outer) return true;
        return false;
    }
}
