using LittlePlanets.Game.Rotation;
namespace LittlePlanets.Game.Vehicles;

/// <summary>
/// A car moved by turning a sphere gizmo: each step of the handle, the settling after a release
/// included, moves it along its path while it is powered and the turn points away from an end it
/// rests at. The gizmo lists this object's
/// <see cref="GizmoCarReceiver"/> among its receivers.
/// </summary>
public class GizmoCarController : CarController, IGizmoDriven
{
    /// <summary>Spline parameter per degree of the gizmo's turn.</summary>
    public float AdvanceSpeed = 1f;
    public float Direction = 1f;
    public bool bGizmoing;
    public bool bReadyToMove;
    public bool bAtEnd;
    public bool bAtBeginning;

    // The knob let go and still turning to its step; the car keeps moving with it until it rests.
    private JOVGizmo? _settling;

    protected override void OnStart()
    {
        base.OnStart();
        if (car == null) return;
        if (GetComponent<GizmoCarReceiver>() == null) Object.AddComponent<GizmoCarReceiver>();
        if (Direction is not (1f or -1f)) Direction = 1f;
        var at = car.GetSplinePosition();
        bAtEnd = at >= 1f;
        bAtBeginning = at <= 0f;
    }

    public void GizmoTouched(JOVGizmo gizmo)
    {
        bGizmoing = true;
        _settling = null;
        if (car != null && car.IsPowered) bReadyToMove = true;
    }

    public void GizmoStopped(JOVGizmo gizmo)
    {
        bGizmoing = false;
        if (car == null || !car.IsPowered) return;
        // The knob settles on its step after the finger lets go, and the car follows it there;
        // it stops once the knob rests.
        _settling = gizmo;
    }

    protected override void OnUpdate()
    {
        if (_settling == null || bGizmoing) return;
        if (!_settling.IsDestroyed && _settling.IsSettling) return;
        Halt();
    }

    private void Halt()
    {
        _settling = null;
        bReadyToMove = false;
        if (car != null && car.IsMoving()) car.EndMovement();
    }

    public void SendRotationInput(JOVGizmo gizmo, float delta)
    {
        if (car == null) return;
        var step = AdvanceSpeed * delta * Direction;
        if (!car.IsMoving())
        {
            if (bReadyToMove && ((step < 0f && !bAtBeginning) || (step > 0f && !bAtEnd))) car.StartMovement();
            return;
        }
        car.SetSplinePosition(car.GetSplinePosition() + step);
        var at = car.GetSplinePosition();
        if (at > 0f) bAtBeginning = false;
        if (at < 1f) bAtEnd = false;
    }

    public override void OnPoweredOn()
    {
        if (bGizmoing) bReadyToMove = true;
    }

    public override void OnPoweredOff()
    {
        if (bGizmoing || _settling != null) Halt();
    }

    public override void OnReachedEndOfSpline()
    {
        car?.EndMovement();
        bAtEnd = true;
    }

    public override void OnReachedBeginningOfSpline()
    {
        car?.EndMovement();
        bAtBeginning = true;
    }
}
