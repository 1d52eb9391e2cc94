using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Devices;

/// <summary>
/// A super spear's source: it counts its inputs and is on only while it has at least
/// <see cref="NumInputsRequired"/>. Carried, or resting on a socket that feeds nothing, it sits on
/// <see cref="CarriedLayer"/>, which beams pass by, as reflectors do.
/// </summary>
public class SuperSolarSpearPowerSource : ItemPowerSource
{
    public float NumInputsRequired = 1f;
    public SuperSolarSpear? Spear;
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
        base.OnStart();
        Spear = GetComponent<SuperSolarSpear>();
    }

    public override void AddInput(PowerSource source)
    {
        base.AddInput(source);
        SpearItem?.SetPips(GetPowerInputCount());
    }

    /// <summary>Losing an input below the count switches it off; an empty list alone is not the test.</summary>
    public override void RemoveInput(PowerSource source)
    {
        RemoveFromInputs(source);
        if (GetPowerInputCount() < NumInputsRequired && IsPowered) TurnOffPower();
        SpearItem?.SetPips(GetPowerInputCount());
    }

    public override void TurnOnPower(PowerSource input)
    {
        AddInput(input);
        if (IsPowered || GetPowerInputCount() < NumInputsRequired) return;
        base.TurnOnPower(input);
    }

    public override bool ShouldPowerOnPlacement() => HasAnyPowerOutputs() && IsPowered;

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

    private SuperSolarSpear? SpearItem => Spear ??= GetComponent<SuperSolarSpear>();
}
