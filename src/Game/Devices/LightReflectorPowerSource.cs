using LittlePlanets.Engine;
namespace LittlePlanets.Game.Devices;

/// <summary>
/// A reflector's source: on in the sun like a spear's, and also while another beam feeds it. Its
/// beam shows while it is on. Carried, or resting on a socket that feeds nothing, it sits on
/// <see cref="CarriedLayer"/>, which beams pass by.
/// </summary>
public class LightReflectorPowerSource : SolarSpearPowerSource
{
    public LightReflector? Reflector;
    /// <summary>The object's layer when first enabled; a placement on a socket with an output restores it.</summary>
    public int StartLayer;
    /// <summary>The layer while carried or idle, where beams pass it by.</summary>
    public int CarriedLayer;

    private bool _layerTaken;

    protected override void OnEnable()
    {
        base.OnEnable();
        BeamTargetLayer.Enabled(this, ref StartLayer, ref _layerTaken, CarriedLayer);
    }

    protected override void OnStart()
    {
        Reflector = GetComponent<LightReflector>();
        base.OnStart();
    }

    /// <summary>Only the sunlight goes: a reflector that another beam also feeds stays on.</summary>
    public override void OnTriggerExit(Collider other)
    {
        if (!IsSunRay(other)) return;
        _isInSun = false;
        RemoveInput(this);
    }

    public override void OnItemPlaced()
    {
        base.OnItemPlaced();
        BeamTargetLayer.Placed(this, StartLayer);
    }

    public override void OnItemPickedUp()
    {
        base.OnItemPickedUp();
        BeamTargetLayer.PickedUp(this, CarriedLayer);
    }

    public override void OnPoweredOn()
    {
        base.OnPoweredOn();
        Reflector?.SetBeam(IsPowered);
    }

    public override void OnPoweredOff()
    {
        base.OnPoweredOff();
        Reflector?.SetBeam(IsPowered);
        Reflector?.RemovePower();
    }
}
