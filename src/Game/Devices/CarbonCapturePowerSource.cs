using System.Collections;
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Input;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Devices;

/// <summary>
/// A carbon-capture unit's source. Placing it never powers it: a drag across the unit longer than
/// <see cref="minDraggedThreshold"/> of the screen width pulls the lever, and
/// <see cref="powerAfterLeverDelay"/> later the source toggles.
/// </summary>
public class CarbonCapturePowerSource : ItemPowerSource, IKeyWorked
{
    protected override void OnEnable()
    {
        base.OnEnable();
        KeyWorkedDevices.Enabled(this);
    }

    protected override void OnDisable()
    {
        KeyWorkedDevices.Disabled(this);
        base.OnDisable();
    }

    /// <summary>Shortest drag that pulls the lever, as a fraction of the screen width.</summary>
    public float minDraggedThreshold = 0.15f;
    public float powerAfterLeverDelay = 0.5f;

    private CarbonCapture? _carbonCapture;
    [Serialized] private bool _allowDrag;
    private Vector2 _dragStartPos;
    private Vector2 _dragEndPos;
    private Routine? _powerDelayCoroutine;

    public CarbonCapture? Unit => _carbonCapture ??= GetComponent<CarbonCapture>();

    public bool AllowDrag => _allowDrag;

    /// <summary>A switch is waiting for its lever delay.</summary>
    public bool IsSwitchPending => _powerDelayCoroutine is { IsRunning: true };

    protected override void OnStart()
    {
        base.OnStart();
        _carbonCapture = GetComponent<CarbonCapture>();
        // The lever measures its drags from the touch cache, so a level with a unit gets one fed.
        TouchManager.EnsureFed(this);
        if (HasAnyPowerOutputs()) _allowDrag = CanLever();
    }

    public override bool ShouldPowerOnPlacement() => false;

    public override void OnItemPlaced()
    {
        base.OnItemPlaced();
        // A unit on a car connects to it, but there it is only a brick.
        _allowDrag = HasAnyPowerOutputs() && CanLever();
    }

    public override void OnItemPickedUp()
    {
        StopRoutine(_powerDelayCoroutine);
        _powerDelayCoroutine = null;
        base.OnItemPickedUp();
        _allowDrag = false;
        TurnOffPower();
    }

    public void OnDragStart(DragStartInfo info) => _dragStartPos = TouchZero();

    public void OnDragEnd(DragEndInfo info)
    {
        _dragEndPos = TouchZero();
        if (DragAmount() <= minDraggedThreshold) return;
        Pull();
    }

    private bool Pull()
    {
        if (!_allowDrag) return false;
        Unit?.PullLever();
        // Decided now, from the state at the pull, so the lever always flips what it showed.
        _powerDelayCoroutine = StartRoutine(SwitchAfterLever(!IsPowered));
        return true;
    }

    public Vector3 KeyPosition => Transform.Position;

    public bool TakesSteps => false;

    public bool KeyStep(int direction) => false;

    /// <summary>A press pulls the lever as a long enough drag does.</summary>
    public bool KeyPress() => Pull();

    /// <summary>The last drag's length as a fraction of the screen width.</summary>
    public float DragAmount()
    {
        var width = Math.Max(1, Runtime.Screen.Width);
        return ((_dragStartPos - _dragEndPos) / width).Length();
    }

    private IEnumerator SwitchAfterLever(bool switchOn)
    {
        if (powerAfterLeverDelay > 0f) yield return new WaitSeconds(powerAfterLeverDelay);
        if (switchOn) TurnOnPower(this);
        else TurnOffPower();
    }

    private bool CanLever() => Unit is not { } unit || unit.IsOnPowerNode();

    private static Vector2 TouchZero() => TouchManager.touchCache[0].position;
}
