using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Input;
namespace LittlePlanets.Game.Vehicles;

/// <summary>
/// A car the player drags along its path with one finger: it drives toward the point of the path
/// nearest the finger's ray, no faster than <see cref="MaxSpeed"/>, and stops at the ends and at
/// closed gates. Let go, it drives on to where the finger last was. Drags are ignored while the hero
/// walks over the car and while a tutorial holds it. From the keys or a controller, Left and Right
/// (or the right stick) held beside the car drive it the way its road runs on screen.
/// </summary>
public class DragCarController : CarController, IKeyWorked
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

    /// <summary>Spline parameter units a second. Where the road bows, the nearest point can leap
    /// across it in one frame; the cap makes the car drive there instead of jumping.</summary>
    public float MaxSpeed = 0.9f;
    public bool bDragging;
    public bool bTutorialLock;

    // Where the finger last put the car; negative when it has nowhere to go.
    private float _target = -1f;

    private bool Powered => car != null && car.IsPowered;

    /// <summary>Whether the car is still on its way to the finger's point.</summary>
    public bool IsDriving => _target >= 0f;

    // Which way along the road a held key drives (+1 up the parameter, -1 down), fixed when the
    // key goes down so a bend that doubles back on screen doesn't turn the car round mid-drive.
    private int _keyWay;
    // The side (-1 or 1) the key or stick was held to when the way was fixed.
    private int _keySide;

    public void OnDragStart(DragStartInfo info)
    {
        if (info.FingerId != 0) return;
        // The finger takes over from a held key: letting go of the key must not drop the finger's drag.
        _keyWay = 0;
        Grab();
    }

    public void OnDrag(DragInfo info)
    {
        if (car?.carPath == null || info.FingerId != 0) return;
        var camera = Camera.Main;
        if (camera == null) return;
        DriveTo(car.carPath.CalculateSplinePosition(camera.ScreenPointToRay(info.ScreenPosition)));
    }

    public void OnDragEnd(DragEndInfo info)
    {
        if (info.FingerId == 0) LetGo();
    }

    private bool Grab()
    {
        if (car == null || car.CheckNodeTraversal() || bTutorialLock) return false;
        bDragging = true;
        if (Powered && !car.IsMoving()) car.StartMovement();
        return true;
    }

    private void DriveTo(float target)
    {
        if (car == null || car.CheckNodeTraversal() || !bDragging || !Powered) return;
        _target = target;
    }

    private void LetGo()
    {
        if (!bDragging) return;
        bDragging = false;
        if (!IsDriving) Stop();
    }

    // ---------------------------------------------------------------- keys

    public Vector3 KeyPosition => Transform.Position;

    /// <summary>The arrows are the car's while it could be driven, so they don't turn the planet under it.</summary>
    public bool TakesSteps => car != null && Powered && !bTutorialLock;

    /// <summary>A press only starts a drive; the hold moves the car.</summary>
    public bool KeyStep(int direction) => TakesSteps;

    public bool KeyPress() => false;

    /// <summary>
    /// Held, the car drives a frame's worth ahead of where it stands, so it moves at the capped
    /// speed (scaled by the stick's lean) and stops as soon as the key is let go.
    /// </summary>
    public void KeyHold(float lean)
    {
        // Power lost or a tutorial's hold mid-drive lets go too, so the car can't wake driving later.
        if (lean == 0f || !TakesSteps || car?.carPath == null)
        {
            // Only a hold of the keys is let go here, never a finger's drag.
            if (_keyWay == 0) return;
            _keyWay = 0;
            _target = -1f;
            LetGo();
            return;
        }
        var side = MathF.Sign(lean);
        if (_keyWay == 0)
        {
            if (!Grab()) return;
            _keyWay = ScreenWay(car) * side;
        }
        // Right let go and Left pressed in the same frame: the car turns round.
        else if (side != _keySide) _keyWay = -_keyWay;
        _keySide = side;
        var at = car.GetSplinePosition();
        DriveTo(Math.Clamp(at + _keyWay * MaxSpeed * MathF.Min(1f, MathF.Abs(lean)) * Time.DeltaTime, CarPath.MIN_SPLINE_PARAM, CarPath.MAX_SPLINE_PARAM));
    }

    /// <summary>+1 if the road heads right on screen as its parameter grows (up the screen where it runs upright), else -1.</summary>
    private static int ScreenWay(Car car)
    {
        var camera = Camera.Main;
        var path = car.carPath!;
        if (camera == null) return 1;
        var at = Math.Clamp(car.GetSplinePosition(), CarPath.MIN_SPLINE_PARAM, CarPath.MAX_SPLINE_PARAM - CarPath.SPLINE_STEP);
        var a = camera.WorldToScreenPoint(path.GetPositionOnSpline(at));
        var b = camera.WorldToScreenPoint(path.GetPositionOnSpline(at + CarPath.SPLINE_STEP));
        var dx = b.X - a.X;
        var dy = b.Y - a.Y;
        if (MathF.Abs(dx) >= 0.3f * MathF.Abs(dy)) return dx >= 0f ? 1 : -1;
        return dy <= 0f ? 1 : -1;
    }

    protected override void OnUpdate()
    {
        if (!IsDriving || car == null || !car.IsMoving()) return;
        var from = car.GetSplinePosition();
        car.SetSplinePosition(MathX.MoveTowards(from, _target, MaxSpeed * Time.DeltaTime));
        var at = car.GetSplinePosition();
        // There, or held (an end, a gate): a held finger keeps the car ready for the next move.
        if (MathF.Abs(at - _target) > 1e-4f && at != from) return;
        _target = -1f;
        if (!bDragging) Stop();
    }

    private void Stop()
    {
        _target = -1f;
        if (car != null && car.IsMoving()) car.EndMovement();
    }

    public override void OnPoweredOn()
    {
        if (bDragging && car != null && !car.IsMoving()) car.StartMovement();
    }

    public override void OnPoweredOff() => Stop();

    public void OnTutorialLock() => bTutorialLock = true;

    public void OnTutorialUnlock() => bTutorialLock = false;
}
