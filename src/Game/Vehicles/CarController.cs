using LittlePlanets.Engine;
namespace LittlePlanets.Game.Vehicles;

/// <summary>
/// What drives a car: the car reports power and the ends of its path, the controller starts and
/// stops its movement and steps it along. The kinds of controller derive from this.
/// </summary>
public abstract class CarController : Component
{
    public Car? car;

    protected override void OnStart()
    {
        if (car == null)
        {
            Log.Warning("CarController " + Name + " does not have a car assigned to it, disabling", this);
            Enabled = false;
            return;
        }
        if (car.controller != null && car.controller != this) Log.Warning("Car " + car.Name + " already has a controller", this);
        else car.controller = this;
        // The car is put on its spline before the controller acts on it.
        car.StartCar();
    }

    public virtual void OnPoweredOn() { }
    public virtual void OnPoweredOff() { }
    public virtual void OnReachedEndOfSpline() { }
    public virtual void OnReachedBeginningOfSpline() { }
    public virtual void OnBlockedByGate(CarPathGateNode gate) { }
    public virtual void OnGateOpened(CarPathGateNode gate) { }
}
