using System.Numerics;

namespace Vorbix.Engine.UI;

public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
    WorldSpace,
}

/// <summary>Base of the UI components: they find their canvas and tell the UI system when they come and go.</summary>
public abstract class UIBehaviour : MonoBehaviour
{
    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"'{gameObject.name}' needs a RectTransform: create it with typeof(RectTransform)");

    /// <summary>The canvas this component draws on (the outermost one above it).</summary>
    public Canvas? canvas => Canvas.FindRootCanvas(transform);

    public bool IsActive() => isActiveAndEnabled;

    /// <summary>Sets a field that layout reads; the tree is laid out again only when the value changed.</summary>
    private protected void SetLaidOut<T>(ref T field, T value) => LayoutSignal.Set(this, ref field, value);
}

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the screen (sized by its <see cref="CanvasScaler"/>); a world-space
/// canvas is drawn at the screen point its position projects to. Canvases draw by ascending sorting order.
/// </summary>
public class Canvas : UIBehaviour
{
    private RenderMode renderModeValue = RenderMode.ScreenSpaceOverlay;
    private int sortingOrderValue;

    public RenderMode renderMode { get => renderModeValue; set => SetLaidOut(ref renderModeValue, value); }
    public int sortingOrder { get => sortingOrderValue; set => SetLaidOut(ref sortingOrderValue, value); }

    /// <summary>Canvas units to pixels. Set by a CanvasScaler on screen-space canvases.</summary>
    public float scaleFactor { get => scaleFactorValue; set => SetLaidOut(ref scaleFactorValue, value); }

    private float scaleFactorValue = 1f;

    /// <summary>For a world-space canvas: maps a world point to screen pixels (y up) with depth in z; null when not visible.</summary>
    public Func<Vector3, Vector3?>? worldToScreen;

    /// <summary>For a world-space canvas without its own mapping: the camera it projects through (else the main camera).</summary>
    [Optional("the main camera stands in")]
    public Camera? worldCamera;

    /// <summary>
    /// For a world-space canvas: sized as a card in the world, one canvas unit being one world unit times the canvas's
    /// world scale, so it shrinks on screen with distance as the scene does (instead of a fixed pixel size).
    /// </summary>
    public bool perspective { get => perspectiveValue; set => SetLaidOut(ref perspectiveValue, value); }

    private bool perspectiveValue;

    internal float lastPixelsPerUnit = 1f;

    /// <summary>The value of <see cref="LayoutSignal.Everything"/> at this canvas's last layout.</summary>
    internal int laidOutEverything = -1;

    /// <summary>How many times this canvas's tree was laid out: for tests and tools.</summary>
    internal int layouts;

    internal float lastDepth;
    internal Vector2 lastScreenAnchor;
    internal bool visibleThisFrame = true;

    /// <summary>A nested canvas with this set draws (and takes pointers) in its own sorting order instead of its parent's.</summary>
    public bool overrideSorting { get => overrideSortingValue; set => SetLaidOut(ref overrideSortingValue, value); }

    private bool overrideSortingValue;

    public bool isRootCanvas => FindRootCanvas(transform) == this;

    /// <summary>Drawn as a layer of its own: a root canvas, or a nested one that overrides sorting.</summary>
    internal bool OwnLayer => isRootCanvas || overrideSorting;

    internal static bool StartsOwnLayer(GameObject go)
        => go.GetComponent<Canvas>() is { enabled: true } c && c.overrideSorting && !c.isRootCanvas;

    public Canvas rootCanvas => FindRootCanvas(transform) ?? this;

    protected internal override void OnEnable()
    {
        LayoutSignal.Touch(this);
        UISystem.For(EngineRuntime.Current).Register(this);
    }

    protected internal override void OnDisable()
    {
        LayoutSignal.Touch(this);
        UISystem.For(EngineRuntime.Current).Unregister(this);
    }

    internal static Canvas? FindRootCanvas(Transform t)
    {
        if (t is not RectTransform r) return SearchRootCanvas(t);
        int at = LayoutSignal.Geometry;
        if (r.rootCanvasAt == at) return r.rootCanvasValue;
        var found = SearchRootCanvas(t);
        r.rootCanvasValue = found;
        r.rootCanvasAt = at;
        return found;
    }

    private static Canvas? SearchRootCanvas(Transform t)
    {
        Canvas? found = null;
        for (var x = t; x is not null; x = x.parent)
        {
            var c = x.gameObject.GetComponent<Canvas>();
            if (c is not null && c.enabled) found = c;
        }
        return found;
    }
}

public class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight,
        Expand,
        Shrink,
    }

    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    public Vector2 referenceResolution = new(800, 600);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches width, 1 matches height, in between blends on a log scale.</summary>
    public float matchWidthOrHeight;
    public float scaleFactor { get => scaleFactorValue; set => SetLaidOut(ref scaleFactorValue, value); }

    private float scaleFactorValue = 1f;

    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return scaleFactor;
        float sx = screenWidth / referenceResolution.X, sy = screenHeight / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(sx, sy),
            ScreenMatchMode.Shrink => Math.Max(sx, sy),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
        };
    }
}

/// <summary>Fades, disables or makes click-through everything under it.</summary>
public class CanvasGroup : UIBehaviour
{
    public float alpha = 1f;

    // What the controls' looks and hit-testing under the group read: a change re-lays out the tree.
    private bool interactableValue = true, blocksRaycastsValue = true, ignoreParentGroupsValue;

    public bool interactable { get => interactableValue; set => SetLaidOut(ref interactableValue, value); }
    public bool blocksRaycasts { get => blocksRaycastsValue; set => SetLaidOut(ref blocksRaycastsValue, value); }
    public bool ignoreParentGroups { get => ignoreParentGroupsValue; set => SetLaidOut(ref ignoreParentGroupsValue, value); }

    internal static float AlphaOf(Transform t)
    {
        float a = 1f;
        for (var x = t; x is not null; x = x.parent)
        {
            var g = x.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    internal static bool Interactable(Transform t)
    {
        for (var x = t; x is not null; x = x.parent)
        {
            var g = x.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    internal static bool BlocksRaycasts(Transform t)
    {
        for (var x = t; x is not null; x = x.parent)
        {
            var g = x.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>Maps UI space to the screen. Screen points have y up (like mouse input) unless a method says top-left.</summary>
public static class UIGeometry
{
    /// <summary>From a transform's local space to screen pixels, y up.</summary>
    public static Matrix3x2 ScreenMatrix(Transform t)
    {
        var m = Matrix3x2.Identity;
        var root = Canvas.FindRootCanvas(t);
        for (var x = t; x is not null; x = x.parent)
        {
            if (root is not null && ReferenceEquals(x, root.transform))
            {
                m *= RootMatrix(root);
                return m;
            }
            m *= Local(x);
        }
        return m;
    }

    private static Matrix3x2 Local(Transform x)
    {
        Vector2 p = x is RectTransform rt && rt.parent is RectTransform ? rt.PivotInParent() : new Vector2(x.localPosition.X, x.localPosition.Y);
        // Most of the interface is not turned: the angle of an unturned transform is 0 without the trigonometry.
        float z = x.localRotation == Quaternion.Identity ? 0f : MathUtil.ToEuler(x.localRotation).Z * MathF.PI / 180f;
        var m = Matrix3x2.CreateScale(x.localScale.X, x.localScale.Y);
        if (z != 0) m *= Matrix3x2.CreateRotation(z);
        return m * Matrix3x2.CreateTranslation(p);
    }

    internal static Matrix3x2 RootMatrix(Canvas c)
    {
        var s = c.scaleFactor;
        if (c.renderMode == RenderMode.WorldSpace && c.perspective)
        {
            var w = c.transform.lossyScale * c.lastPixelsPerUnit;
            return Matrix3x2.CreateScale(w.X, w.Y) * Matrix3x2.CreateTranslation(c.lastScreenAnchor);
        }
        if (c.renderMode == RenderMode.WorldSpace)
            return Matrix3x2.CreateScale(s * c.transform.localScale.X, s * c.transform.localScale.Y) * Matrix3x2.CreateTranslation(c.lastScreenAnchor);
        var size = UISystem.For(EngineRuntime.Current).ScreenSize;
        return Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(size / 2);
    }

    /// <summary>Screen-space bounding box of a rect transform, y up.</summary>
    public static Rect ScreenRect(RectTransform t)
    {
        var m = ScreenMatrix(t);
        var r = t.rect;
        var a = Vector2.Transform(r.min, m);
        var b = Vector2.Transform(r.max, m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min, max);
    }

    /// <summary>Screen point (y up) of a rect transform's centre: where a test clicks a widget.</summary>
    public static Vector2 ScreenCenter(RectTransform t) => ScreenRect(t).center;

    /// <summary>Screen point (y up) to the local space of a rect transform; false when the mapping is degenerate.</summary>
    public static bool ScreenPointToLocal(RectTransform t, Vector2 screen, out Vector2 local)
    {
        var m = ScreenMatrix(t);
        if (!Matrix3x2.Invert(m, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform t, Vector2 screen)
        => ScreenPointToLocal(t, screen, out var l) && t.rect.Contains(l);
}

/// <summary>Unity-style helper names for the same mappings.</summary>
public static class RectTransformUtility
{
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => UIGeometry.RectangleContainsScreenPoint(rect, screenPoint);

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera, out Vector2 localPoint)
        => UIGeometry.ScreenPointToLocal(rect, screenPoint, out localPoint);
}
