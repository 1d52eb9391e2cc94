namespace LittlePlanets.Game.Vehicles;

/// <summary>A car that runs to one end of its path when powered and stops there; a two-way ferry comes back on the next power-on.</summary>
public class FerryCarController : CarController
{
    /// <summary>Spline parameter units a second.</summary>
    public float AdvanceSpeed = 0.3f;
    /// <summary>+1 forward, −1 backward.</summary>
    public float Direction = 1f;
    public bool OneWay;
    public bool EndReached;

    protected override void OnStart()
    {
        base.OnStart();
        if (car == null) return;
        var at = car.GetSplinePosition();
        if (at >= 1f) Direction = -1f;
        else if (at <= 0f) Direction = 1f;
        else if (Direction != 1f && Direction != -1f) Direction = 1f;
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
    }

    public virtual void StopMovingFerryCar() => car?.EndMovement();

    public override void OnPoweredOn()
    {
        if (OneWay && EndReached) return;
        StartMovingFerryCar();
    }

    public override void OnReachedEndOfSpline() => ArriveAtEnd();

    public override void OnReachedBeginningOfSpline() => ArriveAtEnd();

    private void ArriveAtEnd()
    {
        EndReached = true;
        Direction = -Direction;
        StopMovingFerryCar();
    }
}
