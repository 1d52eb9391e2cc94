using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Vehicles;

/// <summary>
/// A ferry run by the battery in its socket: the battery is locked in during the ride and each stop
/// spends one of its charges, so a flat battery leaves the ferry where it stopped.
/// </summary>
public class BatteryPoweredFerryCarController : FerryCarController
{
    /// <summary>The socket on the ferry that holds its battery.</summary>
    public ItemHolder? BatteryItemHolder;

    public override void StartMovingFerryCar()
    {
        base.StartMovingFerryCar();
        if (BatteryItemHolder != null) BatteryItemHolder.allowItemPickup = false;
    }

    public override void StopMovingFerryCar()
    {
        base.StopMovingFerryCar();
        if (BatteryItemHolder == null) return;
        BatteryItemHolder.allowItemPickup = true;
        BatteryItemHolder.Item?.GetComponent<BatteryPowerSource>()?.TurnOffPower();
    }
}
