using LittlePlanets.Engine;
using LittlePlanets.Game.Input;
namespace LittlePlanets.Game.Vehicles;

/// <summary>
/// A car the player drags along its path with one finger: it drives toward the point of the path
/// nearest the finger's ray, no faster than <see cref="MaxSpeed"/>, and stops at the ends and at
/// closed gates. Let go, it drives on to where the finger last was. Drags are ignored while the hero
/// walks over the car and while a tutorial holds it.
/// </summary>
public class DragCarController : CarController
{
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

    public void OnDragStart(DragStartInfo info)
    {
        if (car == null || info.FingerId != 0 || car.CheckNodeTraversal() || bTutorialLock) return;
        bDragging = true;
        if (Powered && !car.IsMoving()) car.StartMovement();
    }

    public void OnDrag(DragInfo info)
    {
        if (car?.carPath == null || info.FingerId != 0 || car.CheckNodeTraversal() || !bDragging || !Powered) return;
        var camera = Camera.Main;
        if (camera == null) return;
        _target = car.carPath.CalculateSplinePosition(camera.ScreenPointToRay(info.ScreenPosition));
    }

    public void OnDragEnd(DragEndInfo info)
    {
        if (info.FingerId != 0 || !bDragging) return;
        bDragging = false;
        if (!IsDriving) Stop();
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
