using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Tutorial;

/// <summary>Completed once the holder's device has been taken.</summary>
public sealed class PickupItemPrompt : Prompt
{
    public ItemHolder? itemHolder;

    public override bool IsCompleted() => itemHolder is { IsDestroyed: false } h && !h.HasItem();
}

/// <summary>Completed once a device stands in the holder.</summary>
public sealed class PlaceItemPrompt : Prompt
{
    public ItemHolder? itemHolder;

    public override bool IsCompleted() => itemHolder is { IsDestroyed: false } h && h.HasItem();
}

/// <summary>Completed while a power source is on.</summary>
public sealed class PowerOnPrompt : Prompt
{
    public PowerSource? ObjectToPower;

    public override bool IsCompleted() => ObjectToPower is { IsDestroyed: false, IsPowered: true };
}

/// <summary>Completed while a power source has at least a number of inputs.</summary>
public sealed class HasPowerInputPrompt : Prompt
{
    public PowerSource? Power;
    public int NumPowerInputs;

    public override bool IsCompleted() => Power is { IsDestroyed: false } p && p.GetPowerInputCount() >= NumPowerInputs;
}

/// <summary>Completed while the charger is powered with a battery standing on it.</summary>
public sealed class ChargeBatteryPrompt : Prompt
{
    public BatteryCharger? batteryCharger;

    public override bool IsCompleted() =>
        batteryCharger is { IsDestroyed: false, IsPowered: true } c && c.GetComponent<ItemHolder>() is { } holder && holder.HasItem();
}

/// <summary>Completed once the pump has made a number of strokes since it was last placed.</summary>
public sealed class PumpWaterTreatmentPrompt : Prompt
{
    public WaterTreatment? WaterTreatmentMachine;
    public int PumpCount = 1;

    public override bool IsCompleted() => WaterTreatmentMachine is { IsDestroyed: false } pump && pump.numPumps >= PumpCount;
}
