using LittlePlanets.Engine;
namespace LittlePlanets.Game.Vehicles;

/// <summary>A car that shuttles between the ends of its path while powered, turning back at ends and at closed gates.</summary>
public class PingPongCarController : CarController
{
    public float AdvanceSpeed = 0.3f;
    public float Direction = 1f;
    /// <summary>Seconds it waits at each end before turning back: a stop long enough to step on or off.</summary>
    public float PauseAtEnds;

    private float _pause;

    protected override void OnStart()
    {
        base.OnStart();
        if (car != null) Direction = CarDirections.Initial(car, Direction);
    }

    protected override void OnUpdate()
    {
        if (car == null || !car.IsMoving()) return;
        if (_pause > 0f)
        {
            _pause -= Time.DeltaTime;
            return;
        }
        car.SetSplinePosition(car.GetSplinePosition() + Time.DeltaTime * AdvanceSpeed * Direction);
    }

    public override void OnPoweredOn() => car?.StartMovement();

    public override void OnPoweredOff() => car?.EndMovement();

    public override void OnReachedEndOfSpline()
    {
        Direction = -1f;
        _pause = PauseAtEnds;
    }

    public override void OnReachedBeginningOfSpline()
    {
        Direction = 1f;
        _pause = PauseAtEnds;
    }

    public override void OnBlockedByGate(CarPathGateNode gate) => Direction = -Direction;
}
