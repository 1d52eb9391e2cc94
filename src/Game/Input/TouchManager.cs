using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Input;

/// <summary>Phase of a cached touch slot.</summary>
public enum TouchPhaseEnum
{
    INVALID = 0,
    BEGAN = 1,
    MOVED = 2,
    STATIONARY = 3,
    ENDED = 4,
    CANCELED = 5,
}

/// <summary>One cached touch: where it is, how far it moved this frame, and its phase.</summary>
public record struct TouchItem(Vector2 position, Vector2 deltaPosition, TouchPhaseEnum phase);

/// <summary>
/// A polled cache of the first five touches, for the parts that read touch state each frame
/// instead of receiving touch messages: the level-select helix, levers, creatures. The component
/// refreshes it once a frame, early, from the screen's touches or, without any, from the mouse
/// (slot 0 only). A press that the UI took never reaches the cache, so pressing a button does not
/// also wind the helix behind it.
/// </summary>
[ExecutionOrder(-200)]
public class TouchManager : Component
{
    public const int MAX_TOUCHES = 5;
    public const float RAYCAST_MAX_DISTANCE = 20f;

    // The cache belongs to the runtime whose manager fed it last; a new runtime starts it afresh.
    private static Runtime? _owner;
    public static readonly TouchItem[] touchCache = new TouchItem[MAX_TOUCHES];
    public static Vector3 PreviousProjectedClickPosition;
    public static Vector2 PreviousClickPosition;
    public static bool ButtonDown;
    public static bool bFirstClick = true;
    private static int _touchCount;

    /// <summary>The device's touch count this frame (0 while the mouse stands in).</summary>
    public static int touchCount => _touchCount;

    protected override void OnCreate()
    {
        if (_owner != Runtime) ResetCache(Runtime);
    }

    /// <summary>Empties the cache, as at start-up.</summary>
    public static void ResetCache(Runtime? owner = null)
    {
        _owner = owner;
        Array.Clear(touchCache);
        PreviousProjectedClickPosition = Vector3.Zero;
        PreviousClickPosition = Vector2.Zero;
        ButtonDown = false;
        bFirstClick = true;
        _touchCount = 0;
    }

    protected override void OnUpdate()
    {
        if (Time.IsPaused) return;
        ProcessTouches();
    }

    /// <summary>Refreshes the cache from this frame's input; returns the device's touch count.</summary>
    public int ProcessTouches()
    {
        _owner = Runtime;
        var input = Runtime.Input;
        var fingers = 0;
        foreach (var t in input.Touches)
        {
            if (!t.IsMouse) fingers++;
        }
        _touchCount = fingers;
        if (fingers > 0) FeedFromTouches(input);
        else FeedFromMouse(input);
        return fingers;
    }

    private static void FeedFromTouches(Engine.Input input)
    {
        foreach (var t in input.Touches)
        {
            if (t.IsMouse) continue;
            var slot = t.FingerId < MAX_TOUCHES ? t.FingerId : t.FingerId % MAX_TOUCHES;
            if (slot < 0) continue;
            ref var item = ref touchCache[slot];
            if (t.OverUI && item.phase is TouchPhaseEnum.INVALID or TouchPhaseEnum.ENDED or TouchPhaseEnum.CANCELED) continue;
            item.position = t.Position;
            item.deltaPosition = t.DeltaPosition;
            item.phase = PhaseOf(t);
            if (item.phase == TouchPhaseEnum.BEGAN)
            {
                bFirstClick = false;
                ButtonDown = true;
            }
            else if (item.phase == TouchPhaseEnum.ENDED)
            {
                ButtonDown = false;
            }
        }
    }

    private static TouchPhaseEnum PhaseOf(Touch t)
    {
        if (t.Phase == TouchPhase.Ended) return TouchPhaseEnum.ENDED;
        if (t.Phase == TouchPhase.Canceled) return TouchPhaseEnum.CANCELED;
        if (t.Phase == TouchPhase.Began) return TouchPhaseEnum.BEGAN;
        return t.Phase == TouchPhase.Moved ? TouchPhaseEnum.MOVED : TouchPhaseEnum.STATIONARY;
    }

    private static void FeedFromMouse(Engine.Input input)
    {
        var mouse = input.MousePosition;
        ref var slot = ref touchCache[0];
        if (input.GetMouseButtonDown(0) && !ButtonDown)
        {
            // A press that lands on the UI belongs to the UI.
            var touch = input.GetTouchById(0);
            if (touch is { IsMouse: true, OverUI: true }) return;
            bFirstClick = false;
            ButtonDown = true;
            slot = new TouchItem(mouse, Vector2.Zero, TouchPhaseEnum.BEGAN);
            return;
        }
        if (!input.GetMouseButton(0) && ButtonDown)
        {
            UpdatePosition(ref slot, mouse);
            ButtonDown = false;
            slot.phase = TouchPhaseEnum.ENDED;
            return;
        }
        if (ButtonDown) UpdatePosition(ref slot, mouse);
        else slot.phase = TouchPhaseEnum.INVALID;
    }

    private static void UpdatePosition(ref TouchItem slot, Vector2 mouse)
    {
        bFirstClick = false;
        slot.deltaPosition = mouse - slot.position;
        slot.position = mouse;
        slot.phase = slot.deltaPosition.LengthSquared() > 0f ? TouchPhaseEnum.MOVED : TouchPhaseEnum.STATIONARY;
    }

    public static bool IsTouchValid(int id) => id is >= 0 and < MAX_TOUCHES;

    // A cache fed by another runtime (a finished game, an earlier test) holds nothing for this one.
    private static bool Live => _owner is { IsShutDown: false } owner && (Runtime.Current == null || Runtime.Current == owner);

    private static TouchItem Slot(int id) => IsTouchValid(id) && Live ? touchCache[id] : default;

    /// <summary>The cached position of a touch slot; zero and false for an invalid slot.</summary>
    public static bool GetTouchPos(int id, out Vector2 pos)
    {
        pos = Slot(id).position;
        return IsTouchValid(id);
    }

    public static bool GetTouchDeltaPos(int id, out Vector2 deltaPos)
    {
        deltaPos = Slot(id).deltaPosition;
        return IsTouchValid(id);
    }

    public static TouchPhaseEnum GetTouchPhase(int id) => Slot(id).phase;

    /// <summary>The slot is held down; never before the run's first touch.</summary>
    public static bool Dragging(int id) =>
        Live && !bFirstClick && GetTouchPhase(id) is TouchPhaseEnum.BEGAN or TouchPhaseEnum.MOVED or TouchPhaseEnum.STATIONARY;

    public static bool Stationary(int id) => GetTouchPhase(id) is TouchPhaseEnum.STATIONARY or TouchPhaseEnum.BEGAN or TouchPhaseEnum.ENDED;

    public static bool IsTouchHappening()
    {
        for (var i = 0; i < MAX_TOUCHES; i++)
        {
            if (Slot(i).phase is TouchPhaseEnum.BEGAN or TouchPhaseEnum.MOVED or TouchPhaseEnum.STATIONARY) return true;
        }
        return false;
    }

    /// <summary>The world point under a touch slot, cast from the main camera up to <see cref="RAYCAST_MAX_DISTANCE"/>; the last point found when it hits nothing.</summary>
    public static Vector3 MouseClickHit(int id)
    {
        GetTouchPos(id, out var pos);
        if (pos == PreviousClickPosition && !bFirstClick) return PreviousProjectedClickPosition;
        PreviousClickPosition = pos;
        var runtime = _owner ?? Runtime.Current;
        var camera = Camera.MainOf(runtime);
        if (runtime == null || camera == null) return PreviousProjectedClickPosition;
        if (runtime.Physics.Raycast(camera.ScreenPointToRay(pos), out var hit, RAYCAST_MAX_DISTANCE)) PreviousProjectedClickPosition = hit.Point;
        return PreviousProjectedClickPosition;
    }
}
