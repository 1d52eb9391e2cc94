using LittlePlanets.Game.Content;
using LittlePlanets.Game.Power;

namespace LittlePlanets.Game.Devices;

/// <summary>A carried turbine whose rotor spins while it faces the wind in a wind cone.</summary>
public class WindTurbine : ItemToCarry
{
    public FanSpin? fan;
    /// <summary>The spinning effects (the inherited powered record, with the rotor loop) are running.</summary>
    public bool AudioSpinning;
    public EventEffects StopWindmillEffects = new();

    public override ItemType GetItemType() => ItemType.WindTurbine;

    public override void ItemName() => Object.Name = "WindTurbine";

    /// <summary>The spinning effects play when the rotor starts, not when the power comes on.</summary>
    public override void PlayItemPoweredEffects() { }

    public void OnEnterWind()
    {
        if (fan != null) fan.isSpinning = true;
        if (AudioSpinning) return;
        AudioSpinning = true;
        ItemPoweredEffects.TriggerEventEffects(Object, null);
    }

    public void OnExitWind()
    {
        if (fan != null) fan.isSpinning = false;
        stopSoundLoop();
    }

    public override void StopAllLoopingSounds() => stopSoundLoop();

    private void stopSoundLoop()
    {
        if (!AudioSpinning) return;
        AudioSpinning = false;
        StopWindmillEffects.TriggerEventEffects(Object, null);
    }
}
