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

    /// <summary>One runtime's cache: each game polls its own touches, never another's.</summary>
    private sealed class Cache
    {
        public readonly TouchItem[] Touches = new TouchItem[MAX_TOUCHES];
        public Vector3 PreviousProjectedClickPosition;
        public Vector2 PreviousClickPosition;
        public bool ButtonDown;
        public bool FirstClick = true;
        public int TouchCount;
    }

    /// <summary>The current runtime's; without one, an empty cache that nothing keeps.</summary>
    private static Cache Current => Runtime.Current is { IsShutDown: false } runtime ? runtime.SingletonOrNew<Cache>() : new Cache();

    /// <summary>The current runtime's cached touches, by slot.</summary>
    public static TouchItem[] touchCache => Current.Touches;

    public static Vector3 PreviousProjectedClickPosition
    {
        get => Current.PreviousProjectedClickPosition;
        set => Current.PreviousProjectedClickPosition = value;
    }

    public static Vector2 PreviousClickPosition
    {
        get => Current.PreviousClickPosition;
        set => Current.PreviousClickPosition = value;
    }

    public static bool ButtonDown
    {
        get => Current.ButtonDown;
        set => Current.ButtonDown = value;
    }

    public static bool bFirstClick
    {
        get => Current.FirstClick;
        set => Current.FirstClick = value;
    }

    /// <summary>The device's touch count this frame (0 while the mouse stands in).</summary>
    public static int touchCount => Current.TouchCount;

    /// <summary>Empties the cache of a runtime (the current one by default), as at start-up.</summary>
    public static void ResetCache(Runtime? owner = null)
    {
        owner ??= Runtime.Current;
        owner?.SetSingleton(new Cache());
    }

    /// <summary>
    /// Makes sure something refreshes the cache in <paramref name="reader"/>'s runtime: unless a
    /// manager is already live there, one is added at the root of the reader's scene (and goes
    /// with it). Parts that poll the cache call it at start, so no level has to carry a manager.
    /// </summary>
    public static void EnsureFed(Component reader)
    {
        var runtime = reader.Runtime;
        if (runtime.FindObjectsOfType<TouchManager>().Exists(m => m.Enabled)) return;
        var scene = reader.Object.Scene;
        if (scene == null) return;
        var feeder = new SceneObject(nameof(TouchManager));
        feeder.AddComponent<TouchManager>();
        scene.Add(feeder);
    }

    protected override void OnUpdate()
    {
        if (Time.IsPaused) return;
        ProcessTouches();
    }

    /// <summary>Refreshes the cache from this frame's input; returns the device's touch count.</summary>
    public int ProcessTouches()
    {
        var cache = Runtime.SingletonOrNew<Cache>();
        var input = Runtime.Input;
        var fingers = 0;
        foreach (var t in input.Touches)
        {
            if (!t.IsMouse) fingers++;
        }
        cache.TouchCount = fingers;
        if (fingers > 0) FeedFromTouches(cache, input);
        else FeedFromMouse(cache, input);
        return fingers;
    }

    private static void FeedFromTouches(Cache cache, Engine.Input input)
    {
        foreach (var t in input.Touches)
        {
            if (t.IsMouse) continue;
            var slot = t.FingerId < MAX_TOUCHES ? t.FingerId : t.FingerId % MAX_TOUCHES;
            if (slot < 0) continue;
            ref var item = ref cache.Touches[slot];
            if (t.OverUI && item.phase is TouchPhaseEnum.INVALID or TouchPhaseEnum.ENDED or TouchPhaseEnum.CANCELED) continue;
            item.position = t.Position;
            item.deltaPosition = t.DeltaPosition;
            item.phase = PhaseOf(t);
            if (item.phase == TouchPhaseEnum.BEGAN)
            {
                cache.FirstClick = false;
                cache.ButtonDown = true;
            }
            else if (item.phase == TouchPhaseEnum.ENDED)
            {
                cache.ButtonDown = false;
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

    private static void FeedFromMouse(Cache cache, Engine.Input input)
    {
        var mouse = input.MousePosition;
        ref var slot = ref cache.Touches[0];
        if (input.GetMouseButtonDown(0) && !cache.ButtonDown)
        {
            // A press that lands on the UI belongs to the UI.
            var touch = input.GetTouchById(0);
            if (touch is { IsMouse: true, OverUI: true }) return;
            cache.FirstClick = false;
            cache.ButtonDown = true;
            slot = new TouchItem(mouse, Vector2.Zero, TouchPhaseEnum.BEGAN);
            return;
        }
        if (!input.GetMouseButton(0) && cache.ButtonDown)
        {
            UpdatePosition(cache, ref slot, mouse);
            cache.ButtonDown = false;
            slot.phase = TouchPhaseEnum.ENDED;
            return;
        }
        if (cache.ButtonDown) UpdatePosition(cache, ref slot, mouse);
        else slot.phase = TouchPhaseEnum.INVALID;
    }

    private static void UpdatePosition(Cache cache, ref TouchItem slot, Vector2 mouse)
    {
        cache.FirstClick = false;
        slot.deltaPosition = mouse - slot.position;
        slot.position = mouse;
        slot.phase = slot.deltaPosition.LengthSquared() > 0f ? TouchPhaseEnum.MOVED : TouchPhaseEnum.STATIONARY;
    }

    public static bool IsTouchValid(int id) => id is >= 0 and < MAX_TOUCHES;

    private static TouchItem Slot(int id) => IsTouchValid(id) ? Current.Touches[id] : default;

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
        !bFirstClick && GetTouchPhase(id) is TouchPhaseEnum.BEGAN or TouchPhaseEnum.MOVED or TouchPhaseEnum.STATIONARY;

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
        var cache = Current;
        GetTouchPos(id, out var pos);
        if (pos == cache.PreviousClickPosition && !cache.FirstClick) return cache.PreviousProjectedClickPosition;
        cache.PreviousClickPosition = pos;
        var runtime = Runtime.Current;
        var camera = Camera.MainOf(runtime);
        if (runtime == null || camera == null) return cache.PreviousProjectedClickPosition;
        if (runtime.Physics.Raycast(camera.ScreenPointToRay(pos), out var hit, RAYCAST_MAX_DISTANCE)) cache.PreviousProjectedClickPosition = hit.Point;
        return cache.PreviousProjectedClickPosition;
    }
}
