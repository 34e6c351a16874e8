using System.Numerics;
using Vorbix.Engine.Rendering;

namespace Vorbix.Engine.UI;

/// <summary>Components that draw something above their children (a caret, a drag ghost).</summary>
internal interface IDrawAfterChildren
{
    void EmitAfterChildren(DrawContext ctx);
}

/// <summary>
/// The UI of one engine: lays out canvases, dispatches pointer events in the loop's UI-events phase and emits the
/// screen-space draw list. Created on first use; canvases register themselves when enabled.
/// In the list, a rectangle's rotation is in degrees clockwise on screen about its centre, and each PushClip rectangle
/// is already intersected with the enclosing one, so the backend only sets the top of its stack (and restores on pop).
/// </summary>
public sealed class UISystem : IEngineSystem, IOverlaySource
{
    private readonly List<Canvas> canvases = new();
    private int registrations;
    private readonly Dictionary<Canvas, int> regOrder = new();

    private UISystem(EngineRuntime rt)
    {
        Runtime = rt;
        Events = new EventSystem(this);
    }

    public EngineRuntime Runtime { get; }
    public EventSystem Events { get; }

    /// <summary>Screen size in pixels as of the last layout.</summary>
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    /// <summary>World point to screen pixels (y up) with depth in z, null when behind the camera; set by the camera layer.</summary>
    public Func<Vector3, Vector3?>? WorldToScreen { get; set; }

    public int Order => 0;

    public static UISystem For(EngineRuntime rt)
    {
        var s = rt.GetSystem<UISystem>();
        if (s is null)
        {
            s = new UISystem(rt);
            rt.AddSystem(s);
            rt.Overlays.Add(s);
        }
        return s;
    }

    public static UISystem Current => For(EngineRuntime.Current);

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        canvases.Add(c);
        regOrder[c] = ++registrations;
    }

    internal void Unregister(Canvas c)
    {
        canvases.Remove(c);
        regOrder.Remove(c);
    }

    /// <summary>Root canvases in draw order: world-space first (far to near), then screen-space by sorting order.</summary>
    public IReadOnlyList<Canvas> DrawOrder() => SortedLayers().ToArray();

    private readonly List<(Canvas c, Canvas root)> layers = new();
    private readonly List<Canvas> layerOrder = new();
    private Comparison<(Canvas c, Canvas root)>? layerComparison;

    // The draw order in a list reused from call to call; callers walk it before anything can change it.
    private List<Canvas> SortedLayers()
    {
        canvases.RemoveAll(static c => c == null);
        layers.Clear();
        foreach (var c in canvases)
        {
            var root = c.rootCanvas;
            if (c.isActiveAndEnabled && c.OwnLayer && root.visibleThisFrame) layers.Add((c, root));
        }
        // Registration numbers are unique, so the order is total and an unstable sort gives the same result.
        layerComparison ??= (a, b) =>
        {
            int k = (a.root.renderMode == RenderMode.WorldSpace ? 0 : 1).CompareTo(b.root.renderMode == RenderMode.WorldSpace ? 0 : 1);
            if (k == 0) k = a.c.sortingOrder.CompareTo(b.c.sortingOrder);
            if (k == 0) k = (-a.root.lastDepth).CompareTo(-b.root.lastDepth);
            if (k == 0) k = regOrder.GetValueOrDefault(a.c).CompareTo(regOrder.GetValueOrDefault(b.c));
            return k;
        };
        layers.Sort(layerComparison);
        layerOrder.Clear();
        foreach (var x in layers) layerOrder.Add(x.c);
        return layerOrder;
    }

    // ---------------- layout ----------------

    public void UpdateLayout() => UpdateLayout(Screen.width, Screen.height);

    internal void UpdateLayout(int width, int height)
    {
        ScreenSize = new Vector2(width, height);
        canvases.RemoveAll(static c => c == null);
        // A copy, as canvases may come and go during layout; a layout started from inside one gets its own.
        var pass = layoutDepth == 0 ? layoutPass : new List<Canvas>();
        pass.Clear();
        pass.AddRange(canvases);
        layoutDepth++;
        try
        {
            LayoutCanvases(pass, width, height);
        }
        finally
        {
            layoutDepth--;
            pass.Clear();
        }
        NoteLayout();
    }

    private void LayoutCanvases(List<Canvas> pass, int width, int height)
    {
        Camera? main = null;
        bool mainLooked = false;
        foreach (var c in pass)
        {
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var rt = c.transform as RectTransform;
            if (c.renderMode == RenderMode.WorldSpace)
            {
                var f = c.worldToScreen ?? WorldToScreen;
                Vector3? p;
                Camera? cam = null;
                if (f is not null) p = f(c.transform.position);
                else
                {
                    if (!mainLooked)
                    {
                        main = Camera.main;
                        mainLooked = true;
                    }
                    cam = c.worldCamera != null ? c.worldCamera : main;
                    p = cam == null ? null : ProjectThrough(cam!, c.transform.position);
                }
                if (c.visibleThisFrame != p is not null) LayoutSignal.Hits();
                c.visibleThisFrame = p is not null;
                if (p is { } q)
                {
                    var anchor = new Vector2(q.X, q.Y);
                    float ppu = c.perspective ? PixelsPerUnit(f, cam, c.transform.position, q) : c.lastPixelsPerUnit;
                    // A card that moved on screen may now be under a still pointer, or no longer.
                    if (anchor != c.lastScreenAnchor || ppu != c.lastPixelsPerUnit) LayoutSignal.Hits();
                    c.lastScreenAnchor = anchor;
                    c.lastDepth = q.Z;
                    c.lastPixelsPerUnit = ppu;
                }
            }
            else
            {
                c.visibleThisFrame = true;
                var scaler = c.GetComponent<CanvasScaler>();
                if (scaler is not null && scaler.enabled) c.scaleFactor = scaler.ComputeScale(width, height);
                if (rt is not null)
                {
                    rt.pivot = new Vector2(0.5f, 0.5f);
                    rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
                    rt.sizeDelta = new Vector2(width, height) / Math.Max(c.scaleFactor, 1e-6f);
                    if (rt.parent is null)
                    {
                        rt.localPosition = new Vector3(width / 2f, height / 2f, 0);
                        rt.localScale = new Vector3(c.scaleFactor, c.scaleFactor, 1);
                    }
                }
            }
            if (!NeedsLayout(c)) continue;
            TreeLayouts++;
            c.layouts++;
            // Two passes: heights of wrapped text depend on the widths the first pass hands out. A tree with no
            // fitter or layout group hands out no widths, so its second pass would only place everything again.
            byte found = LayoutTree(c.transform, false);
            if ((found & (FitsSize | ArrangesChildren)) != 0) LayoutTree(c.transform, true);
            else if ((found & LaysOutSelf) != 0) LayoutSelfTree(c.transform);
        }
    }

    /// <summary>How many canvas trees were laid out since this system was made: for tests and tools.</summary>
    internal int TreeLayouts { get; private set; }

    /// <summary>How many times the canvases were hit-tested: for tests and tools.</summary>
    internal int Raycasts { get; private set; }

    // A tree is laid out again only when something it reads changed since its last layout. Changes made by the layout
    // itself mark it too, so it runs once more and stops when a pass changes nothing. While a panel fades in, every
    // tree is laid out each frame, as the fade settles in a layout pass.
    private bool NeedsLayout(Canvas c)
    {
        var top = LayoutSignal.Top(c.transform);
        int everything = LayoutSignal.Everything(Runtime);
        bool need = top is null || top.layoutDirty || c.laidOutEverything != everything || FadingPanels > 0;
        if (!need) return false;
        if (top is not null) top.layoutDirty = false;
        c.laidOutEverything = everything;
        return true;
    }

    /// <summary>Screen pixels one world unit spans at a point: measured along the view's up, where a card faces the viewer.</summary>
    private static float PixelsPerUnit(Func<Vector3, Vector3?>? f, Camera? cam, Vector3 world, Vector3 at)
    {
        var up = cam != null ? cam!.transform.up : Vector3.UnitY;
        const float step = 0.01f;
        var other = f is not null ? f(world + up * step) : cam != null ? cam!.WorldToScreenPoint(world + up * step) : null;
        if (other is not { } o) return 0f;
        return new Vector2(o.X - at.X, o.Y - at.Y).Length() / step;
    }

    private readonly List<Canvas> layoutPass = new();
    private int layoutDepth;

    private static Vector3? ProjectThrough(Camera cam, Vector3 world)
    {
        var q = cam.WorldToScreenPoint(world);
        return q.Z > cam.nearClipPlane ? q : null;
    }

    internal const byte RolesUnknown = 0xFF;
    private const byte FitsSize = 1, ArrangesChildren = 2, LaysOutSelf = 4;

    // Parts the draw and the hit-test look for at every object: most objects hold none of them.
    private const byte HasCanvas = 8, HasGroup = 16, HasMask = 32, HasRectMask = 64;

    // Most objects of a tree hold none of the layout parts: their components are then not looked through at each pass.
    private static byte LayoutRoles(GameObject go)
    {
        if (go.layoutRoles != RolesUnknown) return go.layoutRoles;
        byte roles = 0;
        foreach (var c in go.components)
        {
            if (c is ContentSizeFitter) roles |= FitsSize;
            if (c is LayoutGroup) roles |= ArrangesChildren;
            if (c is ILayoutSelfController) roles |= LaysOutSelf;
            if (c is Canvas) roles |= HasCanvas;
            if (c is CanvasGroup) roles |= HasGroup;
            if (c is Mask) roles |= HasMask;
            if (c is RectMask2D) roles |= HasRectMask;
        }
        return go.layoutRoles = roles;
    }

    // Returns the layout parts found in the active tree.
    private static byte LayoutTree(Transform t, bool final)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return 0;
        var comps = go.components;
        byte roles = LayoutRoles(go);
        byte found = roles;
        if ((roles & FitsSize) != 0)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ContentSizeFitter { destroyed: false, enabled: true } f) f.Apply();
        if ((roles & ArrangesChildren) != 0)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is LayoutGroup { destroyed: false, enabled: true } g) g.Arrange();
        var children = t.children;
        // The children do not change this object's size, so it is worked out once for all of them.
        var placed = children.Count > 0 ? t as RectTransform : null;
        var size = placed is null ? Vector2.Zero : placed.ComputedSize();
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (placed is not null && child is RectTransform r) r.SyncLocalPosition(placed, size);
            found |= LayoutTree(child, final);
        }
        // After the children, so a scroll view clamps against its content's final size.
        if (final && (roles & LaysOutSelf) != 0) LayoutSelf(comps);
        return found;
    }

    private static void LayoutSelf(List<Component> comps)
    {
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutSelfController s and Component { destroyed: false }) s.LayoutSelf();
    }

    // The second pass of a tree whose places the first pass already settled: only what lays itself out, children first.
    private static void LayoutSelfTree(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var children = t.children;
        for (int i = 0; i < children.Count; i++) LayoutSelfTree(children[i]);
        if ((LayoutRoles(go) & LaysOutSelf) != 0) LayoutSelf(go.components);
    }

    // ---------------- drawing ----------------

    /// <summary>Panels whose opening tween is under way (see <see cref="Widgets.PanelTween"/>).</summary>
    internal int FadingPanels;

    public void Emit(DrawList2D list, int screenWidth, int screenHeight)
    {
        UpdateLayout(screenWidth, screenHeight);
        var ctx = new DrawContext { List = list, ScreenHeight = screenHeight, Fading = FadingPanels > 0 };
        // A copy: what a graphic does while it draws must not disturb the walk.
        using var order = new PooledCopy<Canvas>(SortedLayers());
        foreach (var c in order.Items)
        {
            ctx.Alpha = c.transform.parent is { } p ? CanvasGroup.AlphaOf(p) : 1f;
            ctx.Clips.Clear();
            DrawTree(c.transform, ctx, true);
        }
    }

    /// <summary>The draw list a backend would get for a screen of this size: for tests and tools.</summary>
    public DrawList2D Render(int width, int height)
    {
        var list = new DrawList2D();
        Emit(list, width, height);
        return list;
    }

    private static void DrawTree(Transform t, DrawContext ctx, bool layerRoot = false)
    {
        var go = t.gameObject;
        byte roles = LayoutRoles(go);
        if (!go.activeInHierarchy || (!layerRoot && (roles & HasCanvas) != 0 && Canvas.StartsOwnLayer(go))) return;
        float savedAlpha = ctx.Alpha;
        var group = (roles & HasGroup) != 0 ? go.GetComponent<CanvasGroup>() : null;
        if (group is not null && group.enabled) ctx.Alpha = group.ignoreParentGroups ? group.alpha : ctx.Alpha * group.alpha;
        // Looked up only while a panel is opening, so a still interface pays nothing for it.
        if (ctx.Fading && go.GetComponent<Widgets.PanelTween>() is { enabled: true } tween) ctx.Alpha *= tween.Progress;

        var mask = (roles & HasMask) != 0 ? go.GetComponent<Mask>() : null;
        bool maskOn = mask is not null && mask.enabled;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic { destroyed: false } g || !g.enabled) continue;
            if (maskOn && !mask!.showMaskGraphic) continue;
            g.Emit(ctx);
        }

        bool clip = maskOn || ((roles & HasRectMask) != 0 && go.GetComponent<RectMask2D>() is { enabled: true });
        if (clip && t is RectTransform rt)
        {
            var r = UIGeometry.ScreenRect(rt);
            if (ctx.Clips.Count > 0) r = Rect.Intersect(r, ctx.Clips.Peek());
            ctx.Clips.Push(r);
            var (pos, size) = ctx.TopLeft(r);
            ctx.List.PushClip(pos, size);
        }
        else clip = false;

        var children = t.children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], ctx);

        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IDrawAfterChildren d and Behaviour { isActiveAndEnabled: true }) d.EmitAfterChildren(ctx);

        if (clip)
        {
            ctx.Clips.Pop();
            ctx.List.PopClip();
        }
        ctx.Alpha = savedAlpha;
    }

    // ---------------- hit-testing ----------------

    /// <summary>Graphics under a screen point (y up), topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<Graphic>();
        RaycastInto(screenPoint, hits);
        hits.Reverse();
        return hits;
    }

    /// <summary>Graphics under a screen point, bottommost first (the topmost is the last).</summary>
    internal void RaycastInto(Vector2 screenPoint, List<Graphic> hits)
    {
        Raycasts++;
        hits.Clear();
        foreach (var c in SortedLayers())
            RaycastTree(c.transform, screenPoint, c.transform.parent is not { } p || CanvasGroup.BlocksRaycasts(p), hits, true);
    }

    private static void RaycastTree(Transform t, Vector2 p, bool blocks, List<Graphic> hits, bool layerRoot = false)
    {
        var go = t.gameObject;
        byte roles = LayoutRoles(go);
        if (!go.activeInHierarchy || (!layerRoot && (roles & HasCanvas) != 0 && Canvas.StartsOwnLayer(go))) return;
        var group = (roles & HasGroup) != 0 ? go.GetComponent<CanvasGroup>() : null;
        if (group is not null && group.enabled) blocks = group.blocksRaycasts && (blocks || group.ignoreParentGroups);
        var comps = go.components;
        if (blocks)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic { destroyed: false } g && g.enabled && g.raycastTarget && g.Raycast(p)) hits.Add(g);
        bool clip = ((roles & HasMask) != 0 && go.GetComponent<Mask>() is { enabled: true })
            || ((roles & HasRectMask) != 0 && go.GetComponent<RectMask2D>() is { enabled: true });
        if (clip && t is RectTransform rt && !UIGeometry.ScreenRect(rt).Contains(p)) return;
        var children = t.children;
        for (int i = 0; i < children.Count; i++) RaycastTree(children[i], p, blocks, hits);
    }

    // ---------------- the loop ----------------

    /// <summary>
    /// Set by a host that draws the UI after every frame and runs no game code of its own between frames (the window):
    /// unless the screen changed size or a focus or pause notice ran game code since, the next frame's events use the
    /// layout of that drawing instead of doing it again.
    /// </summary>
    internal bool ReuseDrawnLayout { get; set; }

    private int frameEndedAt = -1, laidOutAfterFrame = -1, laidOutNotices;

    void IEngineSystem.OnFrameEnd() => frameEndedAt = Runtime.Time.frameCount;

    private void NoteLayout()
    {
        laidOutAfterFrame = frameEndedAt == Runtime.Time.frameCount ? frameEndedAt : -1;
        laidOutNotices = Runtime.Notices;
    }

    private bool LayoutStillFresh()
        => ReuseDrawnLayout && laidOutAfterFrame >= 0 && laidOutAfterFrame == Runtime.Time.frameCount - 1 && laidOutNotices == Runtime.Notices
            && ScreenSize == new Vector2(Screen.width, Screen.height);

    void IEngineSystem.OnUIEvents()
    {
        if (!LayoutStillFresh()) UpdateLayout();
        // Fingers on the touch screen are pointers too; the mouse standing in for a finger is already the mouse pointer.
        foreach (var t in Runtime.Devices.Touches)
        {
            if (t.fromMouse) continue;
            switch (t.phase)
            {
                case TouchPhase.Began:
                    Events.PointerDown(t.fingerId, t.position);
                    break;
                case TouchPhase.Moved:
                    Events.PointerMove(t.fingerId, t.position);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    Events.PointerUp(t.fingerId, t.position);
                    break;
            }
        }
        Events.Process(Runtime.Input);
    }
}

/// <summary>
/// Pointer and selection state: the mouse (pointer id -1) from the engine's input, touches through
/// <see cref="PointerDown"/> / <see cref="PointerMove"/> / <see cref="PointerUp"/>. Positions are screen pixels with
/// the origin at the bottom-left, like mouse input.
/// </summary>
public sealed class EventSystem
{
    public const int MousePointerId = -1;

    private sealed class Pointer
    {
        public readonly PointerEventData Data = new();
        public GameObject? Current;
        public bool Pressed;
        public bool Ended;
        public bool OverWhenLifted;

        // What the last raycast found, where, and at which interface change: a still pointer over a still interface
        // is not cast again.
        public GameObject? Hit;
        public Vector2 HitAt;
        public int HitChanges;
        public bool HitKnown;
    }

    private readonly UISystem ui;
    private readonly Dictionary<int, Pointer> pointers = new();
    private readonly List<(int id, int kind, Vector2 pos)> touchQueue = new();
    private GameObject? selected;
    private readonly List<Graphic> moveHits = new();

    internal EventSystem(UISystem ui) => this.ui = ui;

    public static EventSystem current => UISystem.Current.Events;

    public int pixelDragThreshold = 10;

    public GameObject? currentSelectedGameObject => selected == null ? null : selected;

    public bool IsPointerOverGameObject() => IsPointerOverGameObject(MousePointerId);

    public bool IsPointerOverGameObject(int pointerId)
        => pointers.TryGetValue(pointerId, out var p) && (p.Current != null || (p.Ended && p.OverWhenLifted));

    /// <summary>The object the pointer was over at the last event pass, if any.</summary>
    public GameObject? PointerTarget(int pointerId)
        => pointers.TryGetValue(pointerId, out var p) && p.Current != null ? p.Current : null;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (go == selected) return;
        var old = selected;
        selected = go;
        var data = new BaseEventData();
        if (old != null) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(data));
        if (go != null) ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect(data));
    }

    // ---- touches, queued and handled in the next UI-events phase ----

    public void PointerDown(int id, Vector2 position) => touchQueue.Add((id, 0, position));

    public void PointerMove(int id, Vector2 position) => touchQueue.Add((id, 1, position));

    public void PointerUp(int id, Vector2 position) => touchQueue.Add((id, 2, position));

    // ---- queries ----

    public List<GameObject> RaycastAll(Vector2 screenPoint) => ui.RaycastAll(screenPoint).Select(g => g.gameObject).ToList();

    /// <summary>The topmost raycast target under a screen point (y up).</summary>
    public GameObject? ObjectAt(Vector2 screenPoint)
    {
        ui.UpdateLayout();
        var hits = ui.RaycastAll(screenPoint);
        return hits.Count > 0 ? hits[0].gameObject : null;
    }

    /// <summary>The widget that would take a click at a screen point: the nearest pointer handler above the topmost target.</summary>
    public GameObject? WidgetAt(Vector2 screenPoint)
    {
        var top = ObjectAt(screenPoint);
        return ExecuteEvents.GetEventHandler<IPointerClickHandler>(top)
            ?? ExecuteEvents.GetEventHandler<IPointerDownHandler>(top)
            ?? ExecuteEvents.GetEventHandler<IDragHandler>(top)
            ?? top;
    }

    // ---- processing ----

    internal void Process(InputState input)
    {
        bool anyEnded = false;
        foreach (var kv in pointers) anyEnded |= kv.Value.Ended;
        if (anyEnded)
            foreach (var id in pointers.Where(kv => kv.Value.Ended).Select(kv => kv.Key).ToArray()) pointers.Remove(id);

        // A locked cursor is the player looking around: the pointer parked at the centre must not press or hover anything.
        if (ui.Runtime.Devices.CursorLockedNow) DropMouse();
        else if (input.MousePresent)
        {
            var m = Get(MousePointerId);
            bool buttons = input.GetMouseButtonDown(0) || input.GetMouseButtonUp(0) || input.MouseWheel != Vector2.Zero;
            Move(m, input.MousePosition, buttons);
            if (input.GetMouseButtonDown(0)) Press(m);
            if (input.MouseWheel != Vector2.Zero && m.Current != null) Scroll(m, input.MouseWheel);
            if (input.GetMouseButtonUp(0) && m.Pressed) Release(m);
        }

        var queue = touchQueue.Count == 0 ? [] : touchQueue.ToArray();
        touchQueue.Clear();
        foreach (var (id, kind, pos) in queue)
        {
            var p = Get(id);
            p.Ended = false;
            Move(p, pos, true);
            if (kind == 0) Press(p);
            else if (kind == 2)
            {
                if (p.Pressed) Release(p);
                // A lifted finger hovers nothing, though it still counts as over the UI for the rest of this frame.
                p.OverWhenLifted = p.Current != null;
                HoverChange(p, p.Current, null);
                p.Current = null;
                p.Ended = true;
            }
        }

        if (selected != null && selected!.activeInHierarchy)
        {
            var data = new BaseEventData();
            ExecuteEvents.Execute<IUpdateSelectedHandler>(selected, h => h.OnUpdateSelected(data));
        }
    }

    /// <summary>The mouse lets go of what it pressed (no click) and hovers nothing.</summary>
    private void DropMouse()
    {
        if (!pointers.TryGetValue(MousePointerId, out var m)) return;
        if (m.Pressed) LetGo(m);
        HoverChange(m, m.Current, null);
        pointers.Remove(MousePointerId);
    }

    // Apart from DropMouse, which runs every frame the cursor is locked: its closures are made only when a press ends.
    private static void LetGo(Pointer m)
    {
        var d = m.Data;
        d.eligibleForClick = false;
        if (d.pointerPress != null) ExecuteEvents.Execute<IPointerUpHandler>(d.pointerPress, h => h.OnPointerUp(d));
        if (d.pointerDrag != null && d.dragging) ExecuteEvents.Execute<IEndDragHandler>(d.pointerDrag, h => h.OnEndDrag(d));
        d.pointerPress = d.rawPointerPress = d.pointerDrag = null;
        d.dragging = false;
        m.Pressed = false;
    }

    // Apart from the frame's path: the closure is made only when the wheel turns.
    private static void Scroll(Pointer m, Vector2 wheel)
    {
        m.Data.scrollDelta = wheel;
        ExecuteEvents.ExecuteHierarchy<IScrollHandler>(m.Current, h => h.OnScroll(m.Data));
    }

    private Pointer Get(int id)
    {
        if (!pointers.TryGetValue(id, out var p))
        {
            p = new Pointer();
            p.Data.pointerId = id;
            pointers[id] = p;
        }
        return p;
    }

    private void Move(Pointer p, Vector2 pos, bool cast)
    {
        var d = p.Data;
        d.delta = pos - d.position;
        d.position = pos;
        int changes = LayoutSignal.Changes(ui.Runtime);
        GameObject? now;
        if (!cast && p.HitKnown && p.HitAt == pos && p.HitChanges == changes) now = p.Hit;
        else
        {
            ui.RaycastInto(pos, moveHits);
            now = moveHits.Count > 0 ? moveHits[^1].gameObject : null;
            moveHits.Clear();
            p.Hit = now;
            p.HitAt = pos;
            p.HitChanges = changes;
            p.HitKnown = true;
        }
        d.pointerCurrentRaycast = now;
        if (now != p.Current) HoverChange(p, p.Current, now);
        p.Current = now;

        if (!p.Pressed || d.pointerDrag == null) return;
        Drag(d, pos);
    }

    // Apart from the move itself, so the closures are made only while something is dragged.
    private void Drag(PointerEventData d, Vector2 pos)
    {
        bool began = false;
        if (!d.dragging && (!d.useDragThreshold || (pos - d.pressPosition).Length() >= pixelDragThreshold))
        {
            ExecuteEvents.Execute<IBeginDragHandler>(d.pointerDrag, h => h.OnBeginDrag(d));
            d.dragging = true;
            began = true;
        }
        if (!d.dragging) return;
        if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
        {
            // The drag takes the pointer over: the pressed control gets its release and no click.
            ExecuteEvents.Execute<IPointerUpHandler>(d.pointerPress, h => h.OnPointerUp(d));
            d.eligibleForClick = false;
            d.pointerPress = null;
            d.rawPointerPress = null;
        }
        if (began || d.delta != Vector2.Zero) ExecuteEvents.Execute<IDragHandler>(d.pointerDrag, h => h.OnDrag(d));
    }

    private static List<GameObject> Chain(GameObject? go)
    {
        var l = new List<GameObject>();
        for (var t = go == null ? null : go.transform; t is not null; t = t.parent) l.Add(t.gameObject);
        return l;
    }

    private static void HoverChange(Pointer p, GameObject? from, GameObject? to)
    {
        var oldChain = Chain(from);
        var newChain = Chain(to);
        var d = p.Data;
        foreach (var g in oldChain)
            if (!newChain.Contains(g)) ExecuteEvents.Execute<IPointerExitHandler>(g, h => h.OnPointerExit(d));
        d.pointerEnter = to;
        for (int i = newChain.Count - 1; i >= 0; i--)
            if (!oldChain.Contains(newChain[i])) ExecuteEvents.Execute<IPointerEnterHandler>(newChain[i], h => h.OnPointerEnter(d));
    }

    private void Press(Pointer p)
    {
        var d = p.Data;
        var cur = p.Current;
        d.pressPosition = d.position;
        d.eligibleForClick = true;
        d.dragging = false;
        d.useDragThreshold = true;
        d.delta = Vector2.Zero;
        d.clickCount = 1;

        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(cur);
        if (selectable != selected) SetSelectedGameObject(selectable);

        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(cur, h => h.OnPointerDown(d))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(cur);
        d.pointerPress = press;
        d.rawPointerPress = cur;
        d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(cur);
        if (d.pointerDrag != null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(d.pointerDrag, h => h.OnInitializePotentialDrag(d));
        p.Pressed = true;
    }

    private static void Release(Pointer p)
    {
        var d = p.Data;
        if (d.pointerPress != null) ExecuteEvents.Execute<IPointerUpHandler>(d.pointerPress, h => h.OnPointerUp(d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(p.Current);
        if (d.pointerPress != null && d.pointerPress == clickHandler && d.eligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(d.pointerPress, h => h.OnPointerClick(d));
        if (d.pointerDrag != null && d.dragging) ExecuteEvents.Execute<IEndDragHandler>(d.pointerDrag, h => h.OnEndDrag(d));
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
        d.eligibleForClick = false;
        p.Pressed = false;
    }

    /// <summary>Whether a pointer is pressing on (or dragging from) the object.</summary>
    internal bool IsPressing(GameObject go)
        => pointers.Values.Any(p => p.Pressed && p.Data.pointerPress == go);

    internal bool IsHovering(GameObject go)
        => pointers.Values.Any(p => Chain(p.Current).Contains(go));
}
