/*
 * Opens and closes a grate as power changes: OnStart looks up the animator, then the two power
 * callbacks keep IsOpen, the animation triggers and the shared grate effects in step.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Devices;

/// <summary>A drain whose grate opens while it is powered.</summary>
public class WaterDrain : PowerSource
{
    private Animator? _animator;
    public EventEffects grateOpenEffects = new();

    public bool IsOpen { get; private set; }

    protected override void OnStart()
    {
        base.OnStart();
        // Null when no child has an Animator; IsOpen and the effects still follow the power.
        _animator = GetComponentInChildren<Animator>(includeInactive: true);
    }

    public override void OnPoweredOn()
    {
        base.OnPoweredOn();
        IsOpen = true;
        _animator?.SetTrigger("Open");
        grateOpenEffects.TriggerEventEffects(Object, null);
    }

    public override void OnPoweredOff()
    {
        base.OnPoweredOff();
        IsOpen = false;
        _animator?.SetTrigger("Close");
        grateOpenEffects.StopSound();
        grateOpenEffects.DisableEventParticles();
    }
}
