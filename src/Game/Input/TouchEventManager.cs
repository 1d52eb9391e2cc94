using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Input;

/// <summary>Phases of a tracked touch. A cancelled touch is recorded as ended.</summary>
public enum TrackedTouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
}

/// <summary>One touch as the touch-event manager tracks it.</summary>
public sealed class TouchInfo
{
    public SceneObject? DragReceiver;
    public Vector3 DragReceiverHitPosition;
    /// <summary>Cleared when the touch becomes a drag.</summary>
    public SceneObject? TapReceiver;
    public Vector3 TapReceiverHitPosition;
    public Vector2 StartPosition;
    public Vector2 CurrentPosition;
    public Vector2 DeltaPosition;
    public TrackedTouchPhase Phase;
    public int FingerId;
    /// <summary>Set once the touch has moved past the drag threshold; never cleared.</summary>
    public bool IsDrag;

    public TouchInfo(Vector2 position, int fingerId) => Reset(position, fingerId);

    /// <summary>Makes a finished record a new touch's.</summary>
    internal void Reset(Vector2 position, int fingerId)
    {
        DragReceiver = null;
        DragReceiverHitPosition = default;
        TapReceiver = null;
        TapReceiverHitPosition = default;
        StartPosition = position;
        CurrentPosition = position;
        DeltaPosition = default;
        Phase = TrackedTouchPhase.Began;
        FingerId = fingerId;
        IsDrag = false;
    }
}

/// <summary>
/// Turns touches (or the left mouse button, as finger 0) into "OnDragStart", "OnDrag", "OnDragEnd"
/// and "OnTap" messages sent by name to the objects under the finger. Receivers are picked once,
/// when a touch begins, from a single ray: highest <see cref="TouchPriority"/> first, nearest among
/// equals, nothing at or behind a <see cref="TouchCloak"/>. A touch that moves more than
/// <see cref="StartDragDistance"/> pixels from its start is a drag; one released before is a tap.
/// </summary>
public sealed class TouchEventManager : Component
{
    public const int MOUSE_TOUCH_ID = 0;
    public const string DragStartMessage = "OnDragStart";
    public const string DragMessage = "OnDrag";
    public const string DragEndMessage = "OnDragEnd";
    public const string TapMessage = "OnTap";

    /// <summary>Drag threshold in inches.</summary>
    public float StartDragDistanceInInches = 0.03125f;
    /// <summary>Drag threshold in pixels; replaced at creation when the screen's dpi is known.</summary>
    public float StartDragDistance = 5f;
    public int DragMessageLayers = -1;
    public int TapMessageLayers = -1;
    /// <summary>Read the screen's fingers instead of the mouse (touch-screen builds).</summary>
    public bool UseDeviceTouches;

    [NonSerialized] public Dictionary<int, TouchInfo> Touches = new();

    // Message records are handed out anew for each message but reused: receivers read them during the call.
    private readonly DragStartInfo _dragStart = new();
    private readonly DragInfo _drag = new();
    private readonly DragEndInfo _dragEnd = new();
    private readonly TapInfo _tap = new();
    private readonly List<RaycastHit> _hits = new();
    private readonly List<int> _ended = new();
    // Records of ended touches, kept for the next ones so a tap makes no garbage.
    private readonly Stack<TouchInfo> _spare = new();

    protected override void OnCreate()
    {
        var dpi = Runtime.Screen.Dpi;
        if (dpi > 0f) StartDragDistance = dpi * StartDragDistanceInInches;
    }

    protected override void OnUpdate()
    {
        // The game counts as paused while the time scale is below 0.5.
        if (Time.IsPaused) return;
        if (UseDeviceTouches) ReadTouches();
        else ReadMouse();
        SendMessages();
        ForgetEnded();
    }

    private void ReadTouches()
    {
        var touches = Runtime.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.IsMouse || touch.OverUI) continue;
            if (!Touches.TryGetValue(touch.FingerId, out var info))
            {
                info = NewTouch(touch.Position, touch.FingerId);
                Touches.Add(touch.FingerId, info);
            }
            else if (touch.Phase == TouchPhase.Began)
            {
                continue;
            }
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    FindReceivers(info);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    UpdatePosition(info, touch.Position);
                    break;
                default:
                    info.Phase = TrackedTouchPhase.Ended;
                    break;
            }
        }
    }

    private void ReadMouse()
    {
        var input = Runtime.Input;
        if (input.GetMouseButtonDown(0))
        {
            if (Touches.Count > 0 || MouseOverUI(input)) return;
            var info = NewTouch(input.MousePosition, MOUSE_TOUCH_ID);
            FindReceivers(info);
            Touches.Add(MOUSE_TOUCH_ID, info);
            return;
        }
        if (Touches.Count != 1 || !Touches.TryGetValue(MOUSE_TOUCH_ID, out var held)) return;
        if (input.GetMouseButton(0)) UpdatePosition(held, input.MousePosition);
        else held.Phase = TrackedTouchPhase.Ended;
    }

    private static bool MouseOverUI(Engine.Input input)
    {
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].IsMouse && touches[i].Phase == TouchPhase.Began) return touches[i].OverUI;
        }
        return false;
    }

    private void UpdatePosition(TouchInfo info, Vector2 position)
    {
        info.DeltaPosition = position - info.CurrentPosition;
        info.CurrentPosition = position;
        info.Phase = info.DeltaPosition.LengthSquared() > 0f ? TrackedTouchPhase.Moved : TrackedTouchPhase.Stationary;
        if (!info.IsDrag && Vector2.DistanceSquared(info.StartPosition, info.CurrentPosition) > StartDragDistance * StartDragDistance)
        {
            info.TapReceiver = null;
            info.IsDrag = true;
        }
    }

    private void FindReceivers(TouchInfo info)
    {
        if (FindHit(info.StartPosition, DragMessageLayers, out var drag))
        {
            info.DragReceiver = drag.Object;
            info.DragReceiverHitPosition = drag.Point;
        }
        if (FindHit(info.StartPosition, TapMessageLayers, out var tap))
        {
            info.TapReceiver = tap.Object;
            info.TapReceiverHitPosition = tap.Point;
        }
    }

    /// <summary>The hit a touch at <paramref name="screenPosition"/> goes to among the layers of <paramref name="mask"/>.</summary>
    public bool FindHit(Vector2 screenPosition, int mask, out RaycastHit result)
    {
        result = default;
        var camera = Camera.MainOf(Runtime);
        if (camera == null) return false;
        Runtime.Physics.RaycastAll(camera.ScreenPointToRay(screenPosition), float.PositiveInfinity, mask, _hits);
        var found = PickHit(_hits, out result);
        _hits.Clear();
        return found;
    }

    /// <summary>Highest priority wins, then the nearest; nothing at or behind the first cloak in the list counts.</summary>
    internal static bool PickHit(List<RaycastHit> hits, out RaycastHit result)
    {
        result = default;
        var cloak = float.PositiveInfinity;
        foreach (var hit in hits)
        {
            if (hit.Object.GetComponent<TouchCloak>() == null) continue;
            cloak = hit.Distance;
            break;
        }
        var bestPriority = 0;
        var bestDistance = float.PositiveInfinity;
        var found = false;
        foreach (var hit in hits)
        {
            if (hit.Distance >= cloak) continue;
            var priority = hit.Object.GetComponent<TouchPriority>()?.Priority ?? 0;
            if (priority > bestPriority || (priority == bestPriority && hit.Distance < bestDistance))
            {
                bestPriority = priority;
                bestDistance = hit.Distance;
                result = hit;
                found = true;
            }
        }
        return found;
    }

    private void SendMessages()
    {
        foreach (var info in Touches.Values)
        {
            switch (info.Phase)
            {
                case TrackedTouchPhase.Began:
                    if (info.DragReceiver == null) break;
                    _dragStart.FingerId = info.FingerId;
                    _dragStart.ScreenPosition = info.CurrentPosition;
                    _dragStart.WorldPosition = info.DragReceiverHitPosition;
                    Send(info.DragReceiver, DragStartMessage, _dragStart);
                    break;
                case TrackedTouchPhase.Ended:
                    if (info.DragReceiver != null)
                    {
                        _dragEnd.FingerId = info.FingerId;
                        _dragEnd.ScreenPosition = info.CurrentPosition;
                        Send(info.DragReceiver, DragEndMessage, _dragEnd);
                    }
                    if (!info.IsDrag && info.TapReceiver != null)
                    {
                        _tap.ScreenPosition = info.StartPosition;
                        _tap.WorldPosition = info.TapReceiverHitPosition;
                        Send(info.TapReceiver, TapMessage, _tap);
                    }
                    break;
                default:
                    if (!info.IsDrag || info.DragReceiver == null) break;
                    _drag.FingerId = info.FingerId;
                    _drag.ScreenPosition = info.CurrentPosition;
                    Send(info.DragReceiver, DragMessage, _drag);
                    break;
            }
        }
    }

    private static void Send(SceneObject receiver, string message, object record)
    {
        if (!receiver.IsDestroyed) receiver.SendMessage(message, record);
    }

    private void ForgetEnded()
    {
        foreach (var (id, info) in Touches)
        {
            if (info.Phase == TrackedTouchPhase.Ended) _ended.Add(id);
        }
        foreach (var id in _ended)
        {
            if (Touches.Remove(id, out var info)) _spare.Push(info);
        }
        _ended.Clear();
    }

    private TouchInfo NewTouch(Vector2 position, int fingerId)
    {
        if (!_spare.TryPop(out var info)) return new TouchInfo(position, fingerId);
        info.Reset(position, fingerId);
        return info;
    }
}
