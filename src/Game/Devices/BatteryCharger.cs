using LittlePlanets.Game.Power;

namespace LittlePlanets.Game.Devices;

/// <summary>A socket's source that charges the batteries standing on it instead of being fed by them.</summary>
public class BatteryCharger : PowerSource
{
    public void OnBatterySourcePlacedOnCharger(BatteryPowerSource battery) => AddOutput(battery);

    public void OnBatterySourceRemovedFromCharger(BatteryPowerSource battery) => RemoveOutput(battery);
}
