using LittlePlanets.Game.Core;

namespace LittlePlanets.Game.Power;

/// <summary>Opens the door node on its object while powered; the door moves itself once its animation allows.</summary>
public class DoorPowerSource : PowerSource
{
    private DoorNode? _door;

    protected override void OnStart()
    {
        _door = GetComponent<DoorNode>();
        base.OnStart();
    }

    public override void OnPoweredOn()
    {
        base.OnPoweredOn();
        if (_door != null) _door.RequestedOpenState = true;
    }

    public override void OnPoweredOff()
    {
        base.OnPoweredOff();
        if (_door != null) _door.RequestedOpenState = false;
    }
}
