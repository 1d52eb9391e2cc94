using LittlePlanets.Engine;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Devices;

/// <summary>
/// A solar spear's source: on while the spear stands on a socket with an output inside the sun rays.
/// Turning the planet carries a placed spear into or out of the rays' trigger volumes, which are
/// the direct children of the object tagged "SunRays".
/// </summary>
public class SolarSpearPowerSource : ItemPowerSource
{
    [Serialized] protected bool _isInSun;

    public bool IsInSun => _isInSun;

    public override bool ShouldPowerOnPlacement() => _isInSun && HasAnyPowerOutputs();

    /// <summary>Entering the rays switches the spear on if it feeds anything (carried, it feeds nothing).</summary>
    public virtual void OnTriggerEnter(Collider other)
    {
        if (!IsSunRay(other)) return;
        _isInSun = true;
        if (HasAnyPowerOutputs()) TurnOnPower(this);
    }

    public virtual void OnTriggerExit(Collider other)
    {
        if (!IsSunRay(other)) return;
        _isInSun = false;
        TurnOffPower();
    }

    /// <summary>A collider of the sun rays: a direct child of the object tagged "SunRays".</summary>
    protected static bool IsSunRay(Collider? other) =>
        other != null && other.Transform.Parent is { } parent && parent.Object.CompareTag(SunRayStates.RaysTag);
}
