using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Rendering;

namespace Clash.Engine.UI;

/// <summary>
/// Lays out, feeds and draws the UI of one world. Each frame, before any component steps, it lays out the
/// canvases and runs one input pass that sends pointer and keyboard events to the topmost interactable widget;
/// on drawing, it lays out again (code may have moved things) and emits the overlay commands in canvas sort
/// order, then hierarchy order.
/// </summary>
public sealed class UiSystem : IWorldSystem
{
    /// <summary>Pointer travel (screen pixels) after which a press inside a scroll list becomes a drag.</summary>
    public const float DragThreshold = 8f;

    internal sealed class Node
    {
        public SceneObject? obj;
        public UiCanvas canvas = null!;
        public Rect rect;
        public float scale;
        public Rect? clip;          // clip in force for this node
        public Rect? childClip;     // set when this node clips its children
        public bool isClipPop;
        public float alpha;
        public bool blocks, interactable;
        public readonly List<UiElement> elements = new();
    }

    private sealed class CanvasLayout
    {
        public UiCanvas canvas = null!;
        public readonly List<Node> nodes = new();
        public int index;
    }

    private readonly World _world;
    private readonly List<CanvasLayout> _canvases = new();
    private readonly Dictionary<SceneObject, Node> _nodeOf = new();
    private readonly Stack<Node> _pool = new();
    private readonly Stack<CanvasLayout> _layoutPool = new();
    private readonly Dictionary<int, OverlayClipPop> _clipPops = new();
    private UiDrawContext? _drawContext;
    private OverlayDrawList? _drawList;
    private readonly List<UiCanvas> _live = new(); // enabled canvases in the order they were enabled
    private readonly List<CanvasLayout> _nested = new();
    private readonly HashSet<UiElement> _failedDraws = new(); // logged once, not every frame
    private int _nextIndex;

    private UiElement? _hovered, _pressed, _dragTarget, _focused;
    private bool _dragging, _popupPressed, _pressConsumed;
    private Vector2 _pressPos, _lastPos;
    private UiPopup? _popup;

    // Each finger down, with the widget it pressed (none when it began on nothing).
    private sealed class FingerPress
    {
        public UiElement? pressed;
        public Vector2 start, last;
    }

    private readonly Dictionary<int, FingerPress> _fingers = new();
    private readonly List<int> _lifted = new();

    private UiSystem(World world) { _world = world; }

    public int Order => -100;

    public static UiSystem Ensure(World world)
    {
        var s = world.GetSystem<UiSystem>();
        if (s is null) { s = new UiSystem(world); world.AddSystem(s); }
        return s;
    }

    /// <summary>Whether the pointer is over a UI element that blocks it in the world being stepped (the game
    /// skips world clicks then). False without a UI.</summary>
    public static bool IsPointerOverUi => World.CurrentOrNull?.GetSystem<UiSystem>()?.PointerOverUi ?? false;

    /// <summary>Whether a text field has the keyboard in the world being stepped (the game skips its key
    /// shortcuts then).</summary>
    public static bool IsTextInputFocused => World.CurrentOrNull?.GetSystem<UiSystem>()?.Focused is UiInputField;

    public bool PointerOverUi { get; private set; }
    public UiElement? Focused => _focused;
    /// <summary>Raised after any widget of the world was clicked (a click sound listens here).</summary>
    public event Action<UiElement>? Clicked;
    public UiPopup? OpenPopupPanel => _popup;

    internal void AddCanvas(UiCanvas c) { if (!_live.Contains(c)) _live.Add(c); }
    internal void RemoveCanvas(UiCanvas c) => _live.Remove(c);

    // ---- frame hooks ----

    public void BeforeSteps()
    {
        // Nobody draws a headless world's overlay; drop last frame's commands so they do not pile up.
        if (_world.Headless) OverlayDrawList.For(_world).Clear();
        LayoutAll();
        InputPass();
        TouchPass();
    }

    public void Draw()
    {
        LayoutAll();
        UpdateTints();
        var list = OverlayDrawList.For(_world);
        if (_drawContext is null || !ReferenceEquals(_drawList, list)) { _drawContext = new UiDrawContext(list, 0); _drawList = list; }
        var ctx = _drawContext;
        ctx.ScreenHeight = _world.Input.ScreenHeight;
        foreach (var cl in _canvases)
        {
            ctx.SortOrder = cl.canvas.sortOrder;
            ctx.Scale = cl.canvas.Scale;
            foreach (var n in cl.nodes)
            {
                if (n.isClipPop)
                {
                    ctx.Add(ClipPop(ctx.SortOrder));
                    continue;
                }
                ctx.Alpha = MathUtil.Clamp01(n.alpha);
                ctx.Clip = n.clip;
                foreach (var e in n.elements)
                {
                    ctx.BeginElement(e);
                    try { e.Emit(ctx); }
                    catch (Exception ex) { if (_failedDraws.Add(e)) Log.Error($"{e.GetType().Name} on '{e.Name}' failed to draw: {ex}"); }
                }
                // The clip is kept with the node's last element's commands (nested canvases' own clips have none).
                if (n.elements.Count == 0) ctx.BeginElement(null);
                if (n.childClip is { } cc) ctx.ClipPush(cc);
            }
        }
        ctx.BeginElement(null);
        if (_popup is { } popup)
        {
            if (!popup.Owner.IsActiveAndEnabled) ClosePopup();
            else
            {
                ctx.SortOrder = popup.SortOrder;
                ctx.Alpha = 1f;
                ctx.Clip = null;
                ctx.Scale = popup.Owner.Scale;
                popup.Emit(ctx);
            }
        }
    }

    // ---- layout ----

    private void LayoutAll()
    {
        foreach (var cl in _canvases)
            foreach (var n in cl.nodes)
            {
                foreach (var e in n.elements) e.Layout = null;
                n.elements.Clear();
                n.obj = null; n.childClip = null; n.clip = null; n.isClipPop = false;
                _pool.Push(n);
            }
        foreach (var cl in _canvases) { cl.nodes.Clear(); cl.canvas = null!; _layoutPool.Push(cl); }
        _canvases.Clear();
        _nodeOf.Clear();

        var w = _world.Input.ScreenWidth;
        var h = _world.Input.ScreenHeight;
        if (w <= 0 || h <= 0) return;
        Camera? cam = null;
        bool camLooked = false;
        _nextIndex = 0;
        _nested.Clear();
        var gone = false;
        foreach (var canvas in _live)
        {
            // A destroyed canvas has left at its disable; one that has not is skipped here and taken out after the
            // walk, which spares a second walk of a thousand fighters' panels twice a frame.
            if (canvas.IsDestroyed) { gone = true; continue; }
            // Panels in the world only show; where nothing is shown (a dedicated server's thousand fighters) they
            // would be laid out twice a frame for nobody. One already marked off screen is left as it is, as the
            // checks below would leave it: the walk up its parents was most of an idle server's frame.
            if (_world.Unseen && canvas.renderMode == CanvasMode.WorldSpace && !canvas.IsOnScreen) continue;
            if (!canvas.IsActiveAndEnabled) continue;
            if (HasCanvasAbove(canvas)) continue;
            if (_world.Unseen && canvas.renderMode == CanvasMode.WorldSpace) { canvas.IsOnScreen = false; continue; }
            var s = canvas.ComputeScale(w, h);
            canvas.Scale = s;
            Rect root;
            if (canvas.renderMode == CanvasMode.WorldSpace)
            {
                if (!camLooked) { cam = Camera.Main; camLooked = true; }
                if (cam is null) { canvas.IsOnScreen = false; continue; }
                var p = CameraMath.WorldToScreenPoint(cam, canvas.Transform.Position + canvas.worldOffset, w, h);
                if (!(p.Z > 0) || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) { canvas.IsOnScreen = false; continue; }
                var size = canvas.worldSize * s;
                root = new Rect(p.X - canvas.worldPivot.X * size.X, p.Y - canvas.worldPivot.Y * size.Y, size.X, size.Y);
                canvas.depth = p.Z;
            }
            else
            {
                root = new Rect(0, 0, w, h);
                canvas.depth = 0;
            }
            canvas.IsOnScreen = true;
            canvas.ScreenRect = root;
            var cl = NewLayout(canvas);
            // World-space panels are display only (names and bars over fighters): the pointer passes through them.
            var takesInput = canvas.renderMode == CanvasMode.ScreenOverlay;
            Visit(cl, canvas.SceneObject, root, s, null, 1f, takesInput, takesInput, isRoot: true);
            _canvases.Add(cl);
        }
        if (gone) _live.RemoveAll(static c => c.IsDestroyed);
        _canvases.AddRange(_nested);
        // Sort order first; world-space labels far to near so nearer ones draw on top; then creation order.
        _canvases.Sort((a, b) =>
        {
            var c = a.canvas.sortOrder.CompareTo(b.canvas.sortOrder);
            if (c != 0) return c;
            c = b.canvas.depth.CompareTo(a.canvas.depth);
            return c != 0 ? c : a.index.CompareTo(b.index);
        });
    }

    /// <summary>A nested canvas lays out as part of its parent (and, with its own sorting, is split off there).</summary>
    private static bool HasCanvasAbove(UiCanvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<UiCanvas>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    private Node NewNode() => _pool.Count > 0 ? _pool.Pop() : new Node();

    private CanvasLayout NewLayout(UiCanvas canvas)
    {
        var cl = _layoutPool.Count > 0 ? _layoutPool.Pop() : new CanvasLayout();
        cl.canvas = canvas;
        cl.index = _nextIndex++;
        return cl;
    }

    private OverlayClipPop ClipPop(int sortOrder)
    {
        if (!_clipPops.TryGetValue(sortOrder, out var pop)) _clipPops[sortOrder] = pop = new OverlayClipPop(sortOrder);
        return pop;
    }

    private void Visit(CanvasLayout cl, SceneObject obj, Rect parentRect, float scale, Rect? clip, float alpha,
        bool blocks, bool interactable, bool isRoot = false)
    {
        if (!obj.ActiveInHierarchy) return;
        if (!isRoot && obj.GetComponent<UiCanvas>() is { overrideSorting: true } nested && nested.IsActiveAndEnabled
            && !ReferenceEquals(nested, cl.canvas))
        {
            // A nested canvas with its own sort order draws and takes input as a canvas of its own, placed
            // by its rectangle inside the parent.
            var nl = NewLayout(nested);
            nested.Scale = scale;
            nested.IsOnScreen = true;
            nested.depth = cl.canvas.depth;
            if (clip is { } outer)
            {
                var push = NewNode();
                push.canvas = nested; push.childClip = outer; push.clip = outer;
                nl.nodes.Add(push);
            }
            Visit(nl, obj, parentRect, scale, clip, alpha, blocks, interactable);
            if (clip is not null)
            {
                var pop = NewNode();
                pop.isClipPop = true; pop.canvas = nested;
                nl.nodes.Add(pop);
            }
            nested.ScreenRect = obj.GetComponent<UiRect>()?.ScreenRect ?? parentRect;
            _nested.Add(nl);
            return;
        }
        var rect = parentRect;
        var ur = obj.GetComponent<UiRect>();
        if (ur is not null && ur.Enabled)
        {
            if (!isRoot) rect = ur.Compute(parentRect, scale);
            ur.ScreenRect = rect;
            ur.Scale = scale;
        }
        var group = obj.GetComponent<UiCanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled)
        {
            alpha *= float.IsFinite(group.alpha) ? MathUtil.Clamp01(group.alpha) : 1f;
            blocks &= group.blocksInput;
            interactable &= group.interactable;
        }
        var n = NewNode();
        n.obj = obj; n.canvas = cl.canvas; n.rect = rect; n.scale = scale; n.clip = clip;
        n.alpha = alpha; n.blocks = blocks; n.interactable = interactable;
        bool clips = false;
        // Indexed: a foreach over the read-only list would box its enumerator for every object, twice a frame.
        var components = obj.Components;
        for (int ci = 0; ci < components.Count; ci++)
        {
            if (components[ci] is UiElement e && e.IsActiveAndEnabled)
            {
                n.elements.Add(e);
                e.Layout = n;
                clips |= e.ClipsChildren;
            }
        }
        cl.nodes.Add(n);
        _nodeOf[obj] = n;
        foreach (var e in n.elements)
        {
            try { e.ArrangeChildren(rect, scale); }
            catch (Exception ex) { Log.Error($"{e.GetType().Name} on '{e.Name}' failed to arrange: {ex.Message}"); }
        }
        var childClip = clip;
        if (clips)
        {
            childClip = clip is { } c0 ? Intersect(c0, rect) : rect;
            n.childClip = childClip;
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(cl, children[i].SceneObject, rect, scale, childClip, alpha, blocks, interactable);
        if (clips)
        {
            var pop = NewNode();
            pop.isClipPop = true; pop.canvas = cl.canvas;
            cl.nodes.Add(pop);
        }
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X); var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax); var y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // ---- hit testing ----

    /// <summary>The topmost object whose raycast target covers the point (screen pixels, origin bottom-left).</summary>
    public SceneObject? HitTest(Vector2 p) => HitNode(p)?.obj;

    private Node? HitNode(Vector2 p)
    {
        for (int ci = _canvases.Count - 1; ci >= 0; ci--)
        {
            var nodes = _canvases[ci].nodes;
            for (int i = nodes.Count - 1; i >= 0; i--)
            {
                var n = nodes[i];
                if (n.isClipPop || !n.blocks) continue;
                if (n.clip is { } c && !c.Contains(p)) continue;
                if (!n.rect.Contains(p)) continue;
                foreach (var e in n.elements)
                    if (e.IsRaycastTarget) return n;
            }
        }
        return null;
    }

    /// <summary>First element on the hit object or its parents (within its canvas) that passes the test.</summary>
    private UiElement? FindHandler(Node? hit, Func<UiElement, bool> test)
    {
        if (hit?.obj is null) return null;
        for (var t = hit.obj.Transform; t is not null; t = t.Parent)
        {
            if (!_nodeOf.TryGetValue(t.SceneObject, out var n)) break;
            foreach (var e in n.elements)
                if (test(e)) return e;
            if (t.SceneObject == hit.canvas.SceneObject) break;
        }
        return null;
    }

    // ---- input ----

    private void InputPass()
    {
        var input = _world.Input;
        var p = input.MousePosition;
        var delta = p - _lastPos;
        _lastPos = p;
        bool down = input.GetMouseButtonDown(MouseButton.Left);
        bool up = input.GetMouseButtonUp(MouseButton.Left);
        bool held = input.GetMouseButton(MouseButton.Left);

        var popup = _popup;
        bool overPopup = popup is not null && popup.Bounds.Contains(p);
        var hit = overPopup ? null : HitNode(p);
        // An open popup catches every press, so the pointer counts as over the UI anywhere.
        PointerOverUi = popup is not null || hit is not null;

        var hoverTarget = popup is null ? FindHandler(hit, e => e.HandlesPointer) : null;
        if (hoverTarget is not null && !hoverTarget.IsInteractable) hoverTarget = null;
        if (!ReferenceEquals(hoverTarget, _hovered))
        {
            var old = _hovered;
            _hovered = hoverTarget;
            if (old is not null && old.IsActiveAndEnabled) Safe(old, () => old.PointerExit());
            if (hoverTarget is not null) Safe(hoverTarget, () => hoverTarget.PointerEnter());
        }
        if (overPopup) popup!.Hover(p);

        var wheel = input.MouseWheel;
        if (wheel != 0 && float.IsFinite(wheel))
        {
            if (overPopup) popup!.Scroll(wheel);
            else if (popup is null && FindHandler(hit, e => e.HandlesScroll && e.IsActiveAndEnabled) is { } sc) Safe(sc, () => sc.Scroll(wheel));
        }

        if (down)
        {
            _pressPos = p;
            _dragging = false;
            _popupPressed = false;
            _pressConsumed = false;
            if (popup is not null)
            {
                if (overPopup) _popupPressed = true;
                else { ClosePopup(); _pressConsumed = true; }
                _pressed = null; _dragTarget = null;
            }
            else
            {
                _pressed = hoverTarget;
                var dt = FindHandler(hit, e => e.HandlesDrag && e.IsInteractable);
                _dragTarget = dt;
                var focus = _pressed is { IsFocusable: true } ? _pressed : null;
                SetFocus(focus);
                if (_pressed is { } pr) Safe(pr, () => pr.PointerDown(new UiPointer(p, delta, _pressPos)));
                // A widget that drags itself (a slider) starts at once; a container waits for the threshold.
                if (dt is not null && ReferenceEquals(dt, _pressed)) StartDrag(p, delta);
            }
        }
        else if ((held || up) && !_pressConsumed && _dragTarget is not null)
        {
            if (!_dragging && Vector2.Distance(p, _pressPos) > DragThreshold)
            {
                if (_pressed is { } pr && !ReferenceEquals(pr, _dragTarget))
                {
                    _pressed = null;
                    Safe(pr, () => pr.PointerCancel());
                }
                StartDrag(p, delta);
                // The content catches up with the pointer's whole travel since the press.
                delta = p - _pressPos;
            }
            if (_dragging && delta != Vector2.Zero && _dragTarget.IsActiveAndEnabled)
            {
                var d = _dragTarget;
                var dd = delta;
                Safe(d, () => d.Drag(new UiPointer(p, dd, _pressPos)));
            }
        }

        if (up)
        {
            var ptr = new UiPointer(p, delta, _pressPos);
            if (_popupPressed && _popup is { } pp && pp.Bounds.Contains(p)) pp.Click(p);
            if (_dragging && _dragTarget is { } d && d.IsActiveAndEnabled) Safe(d, () => d.EndDrag(ptr));
            if (_pressed is { } pr && pr.IsActiveAndEnabled)
            {
                Safe(pr, () => pr.PointerUp(ptr));
                if (ReferenceEquals(pr, hoverTarget) && pr.IsInteractable) ClickWidget(pr, ptr);
            }
            _pressed = null; _dragTarget = null; _dragging = false; _popupPressed = false; _pressConsumed = false;
        }

        if (_focused is { } f)
        {
            if (!f.IsActiveAndEnabled || !f.IsInteractable) SetFocus(null);
            else Safe(f, () => f.FocusedFrame(input));
        }
    }

    /// <summary>
    /// Touches press and release widgets as the mouse does, each finger on its own and followed by its id: a
    /// finger's press goes to the widget under it when it begins, its release when it ends or is no longer
    /// reported, and a finger that ends over the widget it pressed clicks it. Drags, hover and focus stay the
    /// mouse's; touch controls follow their finger's position themselves.
    /// </summary>
    private void TouchPass()
    {
        var touches = _world.Input.Touches;
        _lifted.Clear();
        foreach (var id in _fingers.Keys)
            if (!_world.Input.TryGetTouch(id, out _)) _lifted.Add(id);
        foreach (var id in _lifted) LiftFinger(id, null, click: false);
        // Indexed: a foreach over the read-only list would box its enumerator every frame a finger is down.
        for (int ti = 0; ti < touches.Count; ti++)
        {
            var t = touches[ti];
            var ends = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (_fingers.TryGetValue(t.FingerId, out var f))
            {
                // A new touch under an id still held here: the old one ended unseen.
                if (t.Phase == TouchPhase.Began) LiftFinger(t.FingerId, null, click: false);
                else
                {
                    f.last = t.Position;
                    if (ends) LiftFinger(t.FingerId, t, click: t.Phase == TouchPhase.Ended);
                    continue;
                }
            }
            if (t.Phase == TouchPhase.Canceled) continue;
            // An open popup takes only the mouse; a finger elsewhere presses nothing meanwhile.
            var target = _popup is null ? FindHandler(HitNode(t.Position), e => e.HandlesPointer && e.IsInteractable) : null;
            _fingers[t.FingerId] = new FingerPress { pressed = target, start = t.Position, last = t.Position };
            if (target is not null)
            {
                var ptr = new UiPointer(t.Position, t.DeltaPosition, t.Position, t.FingerId);
                Safe(target, () => target.PointerDown(ptr));
            }
            // A tap that began and ended between two frames still presses, releases and clicks.
            if (t.Phase == TouchPhase.Ended) LiftFinger(t.FingerId, t, click: true);
        }
    }

    private void LiftFinger(int fingerId, Touch? touch, bool click)
    {
        var f = _fingers[fingerId];
        _fingers.Remove(fingerId);
        if (f.pressed is not { } pressed || !pressed.IsActiveAndEnabled) return;
        var ptr = new UiPointer(f.last, touch?.DeltaPosition ?? Vector2.Zero, f.start, fingerId);
        Safe(pressed, () => pressed.PointerUp(ptr));
        if (click && pressed.IsInteractable
            && ReferenceEquals(FindHandler(HitNode(f.last), e => e.HandlesPointer && e.IsInteractable), pressed))
            ClickWidget(pressed, ptr);
    }

    // Mouse and finger clicks alike reach the widget and then the world's click listeners.
    private void ClickWidget(UiElement e, UiPointer ptr)
    {
        Safe(e, () => e.Click(ptr));
        if (Clicked is { } clicked) Safe(e, () => clicked(e));
    }

    private void StartDrag(Vector2 p, Vector2 delta)
    {
        _dragging = true;
        var d = _dragTarget!;
        Safe(d, () => d.BeginDrag(new UiPointer(p, delta, _pressPos)));
    }

    private static void Safe(UiElement e, Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error($"{e.GetType().Name} on '{e.Name}' failed on input: {ex}"); }
    }

    /// <summary>Gives keyboard focus to a widget (or none); the one losing it ends its edit.</summary>
    public void SetFocus(UiElement? element)
    {
        if (ReferenceEquals(element, _focused)) return;
        var old = _focused;
        _focused = element;
        if (old is not null) Safe(old, () => old.FocusLost());
        if (element is not null && ReferenceEquals(_focused, element)) Safe(element, () => element.FocusGained());
    }

    public void OpenPopup(UiPopup popup)
    {
        if (_popup is not null) ClosePopup();
        _popup = popup;
    }

    public void ClosePopup()
    {
        var p = _popup;
        _popup = null;
        p?.Closed();
    }

    /// <summary>Drops every reference to an element that went away.</summary>
    internal void Forget(UiElement e)
    {
        _failedDraws.Remove(e);
        if (ReferenceEquals(_hovered, e)) _hovered = null;
        if (ReferenceEquals(_pressed, e)) _pressed = null;
        if (ReferenceEquals(_dragTarget, e)) { _dragTarget = null; _dragging = false; }
        if (ReferenceEquals(_focused, e)) SetFocus(null);
        foreach (var f in _fingers.Values)
            if (ReferenceEquals(f.pressed, e)) f.pressed = null;
        if (_popup is not null && ReferenceEquals(_popup.Owner, e)) ClosePopup();
    }

    private void UpdateTints()
    {
        foreach (var cl in _canvases)
            foreach (var n in cl.nodes)
                foreach (var e in n.elements)
                    if (e is UiSelectable s)
                        s.ApplyState(!s.IsInteractable ? SelectionState.Disabled
                            : ReferenceEquals(_pressed, s) && ReferenceEquals(_hovered, s) ? SelectionState.Pressed
                            : ReferenceEquals(_hovered, s) ? SelectionState.Hover
                            : SelectionState.Normal);
    }
}
