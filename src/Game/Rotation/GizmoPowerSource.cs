/*
 * Relays power changes to the JOVGizmo beside it, which takes drags only while activated.
 */
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Rotation;

/// <summary>Makes the sphere gizmo on its object usable while powered.</summary>
public sealed class GizmoPowerSource : PowerSource
{
    public JOVGizmo? Gizmo;

    protected override void OnStart()
    {
        // Fetched before the base start, so any power change raised there already reaches the
        // gizmo.
        Gizmo = GetComponent<JOVGizmo>();
        base.OnStart();
    }

    public override void OnPoweredOn()
    {
        base.OnPoweredOn();
        Gizmo?.ActivateGizmo();
    }

    public override void OnPoweredOff()
    {
        base.OnPoweredOff();
        Gizmo?.DeactivateGizmo();
    }
}
