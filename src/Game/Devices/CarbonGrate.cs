using LittlePlanets.Engine;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Devices;

/// <summary>
/// A grate over a smoke vent. It starts open with the smoke rising; power closes it and the smoke
/// stops. Losing power leaves it shut: the vent stays clean.
/// </summary>
public class CarbonGrate : PowerSource
{
    private Animator? _animator;
    public EventEffects grateOpenEffects = new();

    public bool IsClosed { get; private set; }

    protected override void OnStart()
    {
        base.OnStart();
        _animator = GetComponentInChildren<Animator>(includeInactive: true);
    }

    public void Open()
    {
        IsClosed = false;
        _animator?.SetTrigger("Open");
        grateOpenEffects.TriggerEventEffects(Object, null);
        grateOpenEffects.SetParticleSystemEmitter(true);
    }

    public void Close()
    {
        IsClosed = true;
        _animator?.SetTrigger("Close");
        grateOpenEffects.StopSound();
        // Smoke already in the air drifts off; no more rises.
        grateOpenEffects.SetParticleSystemEmitter(false);
    }

    public override void OnPoweredOn()
    {
        base.OnPoweredOn();
        if (!IsClosed) Close();
    }
}
