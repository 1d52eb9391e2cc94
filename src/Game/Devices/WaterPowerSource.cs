using LittlePlanets.Engine;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Devices;

/// <summary>A basin: filled once <see cref="minPowerInputs"/> sources feed it, and never emptied by losing them.</summary>
public class WaterPowerSource : PowerSource
{
    public Animator? animator;
    public int minPowerInputs = 1;
    /// <summary>Set on <see cref="animator"/> with every input added (the basin's fill step).</summary>
    public string animationTrigger = "";
    public bool isWaterEmptyOnStart;
    [Serialized] private bool _isWaterEmpty;
    [Serialized] private bool _hasBeenDrained;

    public bool IsWaterEmpty => _isWaterEmpty;

    protected override void OnStart()
    {
        _isWaterEmpty = isWaterEmptyOnStart;
        base.OnStart();
    }

    public override void AddInput(PowerSource source)
    {
        base.AddInput(source);
        if (animator != null && !string.IsNullOrEmpty(animationTrigger)) animator.SetTrigger(animationTrigger);
        if (GetPowerInputCount() >= minPowerInputs && !_hasBeenDrained) _isWaterEmpty = false;
    }

    public override void RemoveInput(PowerSource source)
    {
        base.RemoveInput(source);
        if (GetPowerInputCount() >= minPowerInputs && !_hasBeenDrained) _isWaterEmpty = false;
    }

    /// <summary>Empties the basin for good: later inputs no longer fill it.</summary>
    public void DrainWater()
    {
        _isWaterEmpty = true;
        _hasBeenDrained = true;
    }
}
