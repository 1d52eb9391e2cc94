using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Vehicles;

/// <summary>
/// A car that runs to one end of its path when powered and stops there; a two-way ferry comes back
/// on the next power-on. A closed gate holds it until the gate opens. The hero riding it cannot
/// walk off while it moves.
/// </summary>
public class FerryCarController : CarController
{
    /// <summary>Spline parameter units a second.</summary>
    public float AdvanceSpeed = 0.3f;
    /// <summary>+1 forward, −1 backward.</summary>
    public float Direction = 1f;
    public bool OneWay;
    /// <summary>The nodes the hero can stand on to ride; gathered at start.</summary>
    public NavNode[] CartNavNodes = [];
    public bool EndReached;
    public CarPathGateNode? BlockingGate;

    /// <summary>Raised when the ferry arrives at either end of its path (after it has stopped).</summary>
    public event Action<FerryCarController>? ArrivedAtEnd;

    protected override void OnStart()
    {
        base.OnStart();
        if (car == null) return;
        Direction = CarDirections.Initial(car, Direction);
        CartNavNodes = GetComponentsInChildren<NavNode>(includeInactive: true).ToArray();
    }

    protected override void OnUpdate()
    {
        if (car == null || !car.IsMoving()) return;
        car.SetSplinePosition(car.GetSplinePosition() + Time.DeltaTime * AdvanceSpeed * Direction);
    }

    public virtual void StartMovingFerryCar()
    {
        car?.StartMovement();
        EndReached = false;
        if (HeroOnBoard() is { } hero) hero.SetOnMovingCart(true);
    }

    public virtual void StopMovingFerryCar()
    {
        car?.EndMovement();
        if (HeroOnBoard() is { } hero) hero.SetOnMovingCart(false);
    }

    /// <summary>The hero, when the node he stands at is one of the ferry's.</summary>
    private Player? HeroOnBoard()
    {
        var hero = LevelManager.Inst?.PlayerInst;
        var at = hero?.CurrentNodeStoppedAt();
        return at != null && Array.IndexOf(CartNavNodes, at) >= 0 ? hero : null;
    }

    public override void OnPoweredOn()
    {
        if (OneWay)
        {
            if (EndReached) return;
            if (BlockingGate != null)
            {
                if (!BlockingGate.IsGateOpen()) return;
                ForgetGate();
            }
            StartMovingFerryCar();
            return;
        }
        if (BlockingGate != null)
        {
            // Held by a gate that is still shut: go back the way it came.
            if (!BlockingGate.IsGateOpen()) Direction = -Direction;
            ForgetGate();
        }
        StartMovingFerryCar();
    }

    public override void OnPoweredOff()
    {
        if (car != null && car.IsMoving()) StopMovingFerryCar();
    }

    public override void OnReachedEndOfSpline()
    {
        if (!OneWay) Direction = -1f;
        Arrive();
    }

    public override void OnReachedBeginningOfSpline()
    {
        if (!OneWay) Direction = 1f;
        Arrive();
    }

    private void Arrive()
    {
        EndReached = true;
        StopMovingFerryCar();
        ArrivedAtEnd?.Invoke(this);
    }

    public override void OnBlockedByGate(CarPathGateNode gate)
    {
        StopMovingFerryCar();
        BlockingGate = gate;
        gate.SetOpenGateListener(this);
    }

    public override void OnGateOpened(CarPathGateNode gate)
    {
        if (car == null || !car.IsPowered) return;
        gate.SetOpenGateListener(null);
        BlockingGate = null;
        StartMovingFerryCar();
    }

    private void ForgetGate()
    {
        BlockingGate?.SetOpenGateListener(null);
        BlockingGate = null;
    }
}

/// <summary>Which way a car driven along its path sets off.</summary>
internal static class CarDirections
{
    /// <summary>Back from the far end, forward from the start, else the scene's ±1 (forward when it gave neither).</summary>
    public static float Initial(Car car, float given)
    {
        var at = car.GetSplinePosition();
        if (at >= 1f) return -1f;
        if (at <= 0f) return 1f;
        return given is 1f or -1f ? given : 1f;
    }
}
