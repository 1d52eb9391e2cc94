using LittlePlanets.Game.Core;
using LittlePlanets.Game.Power;

namespace LittlePlanets.Game.Devices;

/// <summary>
/// A battery's source. A charger's power charges it instead of switching it on; a charged battery
/// placed on an ordinary socket switches itself on, and every switch-off while on spends a charge.
/// </summary>
public class BatteryPowerSource : ItemPowerSource, IChargeable
{
    public int numCharges;
    public int numMaxCharges = 1;

    private Battery? Battery => Item as Battery;

    protected override void OnStart()
    {
        base.OnStart();
        // A battery that begins the level charged shows it.
        if (numCharges > 0) Battery?.OnBatteryCharged();
    }

    public override bool ShouldPowerOnPlacement() => numCharges > 0 && !OnCharger() && HasAnyPowerOutputs();

    public override void TurnOnPower(PowerSource input)
    {
        if (input is BatteryCharger)
        {
            chargeBattery();
            return;
        }
        base.TurnOnPower(input);
    }

    /// <summary>Fills the battery; it charges again every time, even when already full.</summary>
    public void chargeBattery()
    {
        Battery?.OnBatteryCharged();
        numCharges = numMaxCharges;
    }

    public override void RemoveInput(PowerSource source)
    {
        if (source is BatteryCharger) return;
        base.RemoveInput(source);
    }

    public override void TurnOffPower()
    {
        if (IsPowered)
        {
            numCharges = Math.Clamp(numCharges - 1, 0, numMaxCharges);
            if (numCharges == 0) Battery?.OnBatteryDischarged();
        }
        base.TurnOffPower();
    }

    public void SetCharges(int n) => numCharges = Math.Clamp(n, 0, numMaxCharges);

    private bool OnCharger() => GetComponentInParent<BatteryCharger>(includeInactive: true) != null;
}
