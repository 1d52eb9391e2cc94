using LittlePlanets.Engine;

namespace LittlePlanets.Game;

// The battery's power rule is filled in later; the level start only sets a start battery's charge.
/// <summary>The power source of a battery.</summary>
public class BatteryPowerSource : Component
{
    public int numCharges;
    public int numMaxCharges = 1;

    public void SetCharges(int n) => numCharges = Math.Clamp(n, 0, numMaxCharges);
}
