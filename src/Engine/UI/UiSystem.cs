using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>
/// Lays out every canvas, takes the touches that land on widgets before the 3D touch layer sees
/// them, and drives presses, clicks, slider drags, hover and keyboard focus. Reached as
/// <c>Runtime.UI</c>. Draw order (and the reverse, input order): canvases by sort order, then
/// depth first with later siblings on top.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<UiNode> _nodes = new();
    private readonly List<UiNode> _pool = new();
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<int> _stale = new();
    private readonly HashSet<int> _seen = new();
    private int _registrations;
    private int _modalFloor;

    /// <summary>After the input service (which reads the devices at -100), before anything else reads touches.</summary>
    public override int Order => -50;

    /// <summary>Where touches, the mouse and keys come from; without one the UI only lays out.</summary>
    internal IUiInput? Input { get; set; }

    /// <summary>Measures text for layout; the desktop renderer installs its font metrics.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Tab, Enter, Space and the arrows move and use keyboard focus.</summary>
    public bool KeyboardNavigation { get; set; } = true;

    /// <summary>Every laid-out object in draw order, from the last <see cref="Refresh"/>.</summary>
    public IReadOnlyList<UiNode> Nodes => _nodes;

    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    /// <summary>The widget under the mouse, if it can be used.</summary>
    public UiSelectable? Hovered { get; private set; }

    /// <summary>The widget Enter and Space act on.</summary>
    public UiSelectable? Focused { get; private set; }

    /// <summary>Focus came from the keyboard, so the renderer shows it.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Touches currently held by the UI.</summary>
    public int HeldTouchCount => _pointers.Count;

    internal void Register(UiCanvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.RegistrationIndex = _registrations++;
        _canvases.Add(canvas);
    }

    internal void Unregister(UiCanvas canvas) => _canvases.Remove(canvas);

    public void Focus(UiSelectable? widget, bool visible = true)
    {
        Focused = widget;
        FocusVisible = widget != null && visible;
    }

    // ---------------------------------------------------------------- layout

    /// <summary>Lays out every canvas for the current screen. The frame does it at the input step; the renderer again before drawing.</summary>
    public void Refresh()
    {
        foreach (var n in _nodes) _pool.Add(n);
        _nodes.Clear();
        _modalFloor = 0;
        _canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegistrationIndex.CompareTo(b.RegistrationIndex));

        var screen = Runtime.Screen;
        var whole = new Rect(0, 0, screen.Width, screen.Height);
        var safe = screen.SafeArea;
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.Fit(screen.Width, screen.Height);
            var s = canvas.ScaleFactor;
            var root = new Frame
            {
                Rect = whole,
                Scale = new Vector2(s, s),
                Alpha = 1f,
                Interactable = true,
                Blocks = true,
                VisualScale = 1f,
                Tint = Color.White,
                Parent = -1,
            };
            Visit(canvas.Object, canvas, root, safe, isRoot: true);
        }
    }

    private struct Frame
    {
        public Rect Rect;
        public Vector2 Scale;
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        public bool Clipped;
        public Rect Clip;
        public Rect DrawClip;
        public float VisualScale;
        public Vector2 VisualOffset;
        public Color Tint;
        public int Parent;
    }

    private void Visit(SceneObject obj, UiCanvas canvas, Frame parent, Rect safe, bool isRoot)
    {
        var here = parent;
        var comps = obj.Components;

        if (isRoot)
        {
            obj.GetComponent<UiRect>()?.SetLaidOut(here.Rect, here.Scale);
        }
        else
        {
            UiRect? rect = null;
            UiSafeArea? safeArea = null;
            for (var i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case UiRect r when !r.IsDestroyed: rect ??= r; break;
                    case UiSafeArea a when a.Enabled && !a.IsDestroyed: safeArea ??= a; break;
                }
            }
            if (rect != null && safeArea != null)
            {
                here.Rect = safeArea.Fit(parent.Rect, safe);
                rect.SetLaidOut(here.Rect, parent.Scale);
            }
            else if (rect != null)
            {
                here.Scale = rect.Layout(parent.Rect, parent.Scale);
                here.Rect = rect.ScreenRect;
            }
        }

        Popup? modal = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case UiGroup g:
                    if (g.IgnoreParentGroups)
                    {
                        here.Alpha = 1f;
                        here.Interactable = true;
                        here.Blocks = true;
                    }
                    here.Alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                    here.Interactable &= g.Interactable;
                    here.Blocks &= g.BlocksRaycasts;
                    break;
                case Popup p when p.Modal:
                    modal = p;
                    break;
            }
        }

        // A widget's press and hover scale and tint reach its whole subtree.
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiSelectable sel || sel.IsDestroyed || !sel.Enabled) continue;
            sel.ScreenRect = here.Rect;
            sel.ScreenScale = here.Scale.Y;
            sel.GroupAllows = here.Interactable;
            sel.LaidOutFrame = Runtime.Time.FrameCount;
            var k = sel.CurrentScale;
            if (k != 1f)
            {
                var c = here.Rect.Center;
                here.VisualOffset = here.VisualOffset + c * (1f - k) * here.VisualScale;
                here.VisualScale *= k;
            }
            here.Tint = here.Tint * sel.CurrentTint;
        }

        var node = _pool.Count > 0 ? _pool[^1] : new UiNode();
        if (_pool.Count > 0) _pool.RemoveAt(_pool.Count - 1);
        node.Object = obj;
        node.Canvas = canvas;
        node.Parent = parent.Parent;
        node.Rect = here.Rect;
        node.Scale = here.Scale;
        node.Alpha = here.Alpha;
        node.Interactable = here.Interactable;
        node.BlocksRaycasts = here.Blocks;
        node.Clipped = here.Clipped;
        node.Clip = here.Clip;
        node.DrawClip = here.DrawClip;
        node.VisualScale = here.VisualScale;
        node.VisualOffset = here.VisualOffset;
        node.Tint = here.Tint;
        node.ModalPopup = modal;
        var index = _nodes.Count;
        _nodes.Add(node);
        if (modal != null && here.Blocks) _modalFloor = index;

        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Panel { ClipChildren: true } panel && panel.Enabled && !panel.IsDestroyed)
            {
                var drawn = node.DrawRect;
                here.Clip = here.Clipped ? Intersect(here.Clip, here.Rect) : here.Rect;
                here.DrawClip = here.Clipped ? Intersect(here.DrawClip, drawn) : drawn;
                here.Clipped = true;
                break;
            }
        }

        here.Parent = index;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            // A canvas below a canvas is a root of its own.
            var nested = child.GetComponent<UiCanvas>();
            if (nested != null && nested.Enabled) continue;
            Visit(child, canvas, here, safe, isRoot: false);
        }
        node.SubtreeEnd = _nodes.Count;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var xMax = Math.Min(a.XMax, b.XMax);
        var yMax = Math.Min(a.YMax, b.YMax);
        return new Rect(x, y, Math.Max(0, xMax - x), Math.Max(0, yMax - y));
    }

    /// <summary>The size a label's text takes in its rect, in units, by the current text measurer.</summary>
    public Vector2 MeasureText(Label label)
    {
        var rect = label.GetComponent<UiRect>();
        var scale = rect?.ScreenScale.Y ?? 1f;
        var area = rect?.ScreenRect ?? new Rect(0, 0, 1e6f, 1e6f);
        var block = TextLayout.Layout(label, area, scale, TextMeasurer);
        return scale == 0 ? Vector2.Zero : block.Size / scale;
    }

    // ---------------------------------------------------------------- hit testing

    private readonly struct Hit(UiNode? node, UiSelectable? handler, Component? caught, Popup? blocking, bool outside)
    {
        public UiNode? Node { get; } = node;
        /// <summary>The nearest widget at or above the hit object; may not be usable.</summary>
        public UiSelectable? Handler { get; } = handler;
        public Component? Caught { get; } = caught;
        public Popup? Blocking { get; } = blocking;
        public bool OutsidePopup { get; } = outside;
    }

    /// <summary>
    /// The top widget at a screen point from the last layout: the widget that would take a press
    /// there, or else the graphic or modal popup that would swallow it; null when the point is over
    /// no UI and a press would reach the 3D scene.
    /// </summary>
    public Component? HitTest(Vector2 screenPoint)
    {
        var hit = Find(screenPoint);
        return (Component?)hit.Handler ?? hit.Caught;
    }

    /// <summary>A press at this point would be taken by the UI.</summary>
    public bool IsOverUI(Vector2 screenPoint) => Find(screenPoint).Node != null;

    private Hit Find(Vector2 p)
    {
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.BlocksRaycasts) continue;
            var clipped = n.Clipped && !n.Clip.Contains(p);
            // Reached after everything drawn over the popup missed: the rest of the screen is behind it.
            if (n.ModalPopup != null) return new Hit(n, null, n.ModalPopup, n.ModalPopup, clipped || !n.Rect.Contains(p));
            if (clipped || !n.Rect.Contains(p)) continue;
            var caught = Catcher(n);
            if (caught == null) continue;
            return new Hit(n, HandlerFor(i), caught, null, false);
        }
        return default;
    }

    /// <summary>What on this node catches touches: a usable widget or a visible graphic that is a raycast target.</summary>
    private static Component? Catcher(UiNode n)
    {
        var comps = n.Object.Components;
        Component? graphic = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is UiSelectable sel && sel.Interactable && n.Interactable) return sel;
            if (graphic == null && c is UiGraphic { RaycastTarget: true } g && g.Color.A * n.Alpha > 0.001f) graphic = g;
        }
        return graphic;
    }

    private UiSelectable? HandlerFor(int index)
    {
        for (var i = index; i >= 0; i = _nodes[i].Parent)
        {
            var sel = _nodes[i].Object.GetComponent<UiSelectable>();
            if (sel != null && sel.Enabled) return sel;
        }
        return null;
    }

    private UiSelectable? UsableUnder(Vector2 p)
    {
        var h = Find(p).Handler;
        return h != null && h.IsInteractable ? h : null;
    }

    // ---------------------------------------------------------------- input

    private sealed class PointerState
    {
        public UiSelectable? Pressed;
        public Vector2 Position;
    }

    protected internal override void OnInput()
    {
        Refresh();
        var input = Input;
        if (input != null)
        {
            HandlePointers(input);
            Hovered = input.MousePosition is { } mouse ? UsableUnder(mouse) : null;
            if (KeyboardNavigation) HandleKeys(input);
        }
        else
        {
            Hovered = null;
        }
        UpdateStates(Runtime.Time.UnscaledDeltaTime);
    }

    private void HandlePointers(IUiInput input)
    {
        _seen.Clear();
        var count = input.PointerCount;
        for (var i = 0; i < count; i++)
        {
            var p = input.GetPointer(i);
            _seen.Add(p.Id);
            switch (p.Phase)
            {
                case UiPointerPhase.Began:
                    Release(p.Id, p.Position, false);
                    Press(input, i, p);
                    break;
                case UiPointerPhase.Moved:
                case UiPointerPhase.Stationary:
                    if (!_pointers.TryGetValue(p.Id, out var held)) break;
                    input.Claim(i);
                    var moved = held.Position != p.Position;
                    held.Position = p.Position;
                    if (moved && held.Pressed is { TracksDrag: true } dragged && dragged.IsInteractable) dragged.PointerDrag(p.Position);
                    break;
                case UiPointerPhase.Ended:
                case UiPointerPhase.Canceled:
                    if (!_pointers.ContainsKey(p.Id)) break;
                    input.Claim(i);
                    Release(p.Id, p.Position, p.Phase == UiPointerPhase.Ended);
                    break;
            }
        }

        // A touch that vanished without an end (focus lost) lets go without a click.
        _stale.Clear();
        foreach (var id in _pointers.Keys)
        {
            if (!_seen.Contains(id)) _stale.Add(id);
        }
        foreach (var id in _stale) Release(id, _pointers[id].Position, false);
    }

    private void Press(IUiInput input, int index, UiPointer p)
    {
        var hit = Find(p.Position);
        if (hit.Node == null) return;
        input.Claim(index);
        FocusVisible = false;
        var handler = hit.Handler is { IsInteractable: true } usable ? usable : null;
        _pointers[p.Id] = new PointerState { Pressed = handler, Position = p.Position };
        if (hit.Blocking is { CloseOnOutsidePress: true } popup && hit.OutsidePopup)
        {
            popup.Close();
            return;
        }
        if (handler == null) return;
        Focused = handler;
        handler.PointerDown(p.Position);
    }

    private void Release(int id, Vector2 position, bool ended)
    {
        if (!_pointers.Remove(id, out var held)) return;
        var sel = held.Pressed;
        if (sel == null) return;
        if (!sel.IsInteractable)
        {
            // Hidden or disabled while held: a slider still lets go, nothing clicks.
            if (sel is Slider s) s.IsDragging = false;
            return;
        }
        var inside = ended && UsableUnder(position) == sel;
        sel.PointerUp(position, inside);
    }

    private void HandleKeys(IUiInput input)
    {
        if (Focused != null && !IsReachable(Focused)) Focus(null);
        if (input.WasKeyPressed(Key.Tab))
        {
            var back = input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift);
            MoveFocus(back ? -1 : 1);
        }
        if (Focused == null || !FocusVisible) return;
        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space))
        {
            Focused.Submit();
            return;
        }
        if (input.WasKeyPressed(Key.Left)) Focused.Step(-1, false);
        if (input.WasKeyPressed(Key.Right)) Focused.Step(1, false);
        if (input.WasKeyPressed(Key.Up)) Focused.Step(-1, true);
        if (input.WasKeyPressed(Key.Down)) Focused.Step(1, true);
    }

    /// <summary>Usable, laid out this frame, and not behind an open modal popup.</summary>
    private bool IsReachable(UiSelectable sel)
    {
        if (!sel.IsInteractable || sel.LaidOutFrame != Runtime.Time.FrameCount) return false;
        for (var i = _modalFloor; i < _nodes.Count; i++)
        {
            if (_nodes[i].Object == sel.Object) return _nodes[i].BlocksRaycasts;
        }
        return false;
    }

    /// <summary>Moves keyboard focus to the next (or previous) usable widget in draw order.</summary>
    public void MoveFocus(int direction)
    {
        var candidates = new List<UiSelectable>();
        for (var i = _modalFloor; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            if (!n.BlocksRaycasts) continue;
            var sel = n.Object.GetComponent<UiSelectable>();
            if (sel != null && sel.IsInteractable) candidates.Add(sel);
        }
        if (candidates.Count == 0)
        {
            Focus(null);
            return;
        }
        var at = Focused == null ? -1 : candidates.IndexOf(Focused);
        var next = at < 0
            ? (direction >= 0 ? 0 : candidates.Count - 1)
            : ((at + Math.Sign(direction == 0 ? 1 : direction)) % candidates.Count + candidates.Count) % candidates.Count;
        Focus(candidates[next]);
    }

    private void UpdateStates(float realDelta)
    {
        foreach (var n in _nodes)
        {
            var comps = n.Object.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UiSelectable sel || !sel.Enabled || sel.IsDestroyed) continue;
                sel.State = !sel.IsInteractable ? SelectState.Disabled
                    : IsPressed(sel) ? SelectState.Pressed
                    : Hovered == sel || (FocusVisible && Focused == sel) ? SelectState.Hovered
                    : SelectState.Normal;
                sel.Animate(realDelta);
            }
        }
    }

    private bool IsPressed(UiSelectable sel)
    {
        foreach (var held in _pointers.Values)
        {
            if (held.Pressed != sel) continue;
            if (sel.TracksDrag || UsableUnder(held.Position) == sel) return true;
        }
        return false;
    }

    protected internal override void OnObjectDestroyed(SceneObject obj)
    {
        if (Focused?.Object == obj) Focus(null);
        if (Hovered?.Object == obj) Hovered = null;
    }
}
