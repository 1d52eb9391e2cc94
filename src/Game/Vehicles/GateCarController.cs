using LittlePlanets.Engine;
namespace LittlePlanets.Game.Vehicles;

/// <summary>A car that runs while powered, stops at the ends and waits at closed gates, going on as soon as a gate opens.</summary>
public class GateCarController : CarController
{
    public float AdvanceSpeed = 0.3f;
    public float Direction = 1f;
    public bool EndReached;
    public CarPathGateNode? BlockingGate;

    protected override void OnStart()
    {
        base.OnStart();
        if (car != null) Direction = CarDirections.Initial(car, Direction);
    }

    protected override void OnUpdate()
    {
        if (car == null || !car.IsMoving()) return;
        car.SetSplinePosition(car.GetSplinePosition() + Time.DeltaTime * AdvanceSpeed * Direction);
    }

    public override void OnPoweredOn()
    {
        car?.StartMovement();
        EndReached = false;
        // A gate still shut is met again on the next step.
        BlockingGate?.SetOpenGateListener(null);
        BlockingGate = null;
    }

    public override void OnPoweredOff()
    {
        if (!EndReached) car?.EndMovement();
    }

    public override void OnReachedEndOfSpline()
    {
        Direction = -1f;
        EndReached = true;
        car?.EndMovement();
    }

    public override void OnReachedBeginningOfSpline()
    {
        Direction = 1f;
        EndReached = true;
        car?.EndMovement();
    }

    public override void OnBlockedByGate(CarPathGateNode gate)
    {
        car?.EndMovement();
        BlockingGate = gate;
        gate.SetOpenGateListener(this);
    }

    // The gate car goes on when its gate opens, powered or not.
    public override void OnGateOpened(CarPathGateNode gate)
    {
        gate.SetOpenGateListener(null);
        BlockingGate = null;
        car?.StartMovement();
    }
}
