namespace LittlePlanets.Game.Power;

/// <summary>The power source of a carried device: connects to its holder's source when placed and switches on by the device's own rule.</summary>
public abstract class ItemPowerSource : PowerSource
{
    public ItemToCarry? PowerItem;

    protected override void OnStart()
    {
        PowerItem = GetComponent<ItemToCarry>();
        base.OnStart();
    }

    /// <summary>The device on this object, found on first use when a placement comes before the start.</summary>
    protected ItemToCarry? Item => PowerItem ??= GetComponent<ItemToCarry>();

    /// <summary>The device's rule: whether placing it switches it on.</summary>
    public abstract bool ShouldPowerOnPlacement();

    public override void OnPoweredOn()
    {
        base.OnPoweredOn();
        Item?.OnNodePowerOn();
    }

    public override void OnPoweredOff()
    {
        base.OnPoweredOff();
        Item?.OnNodePowerOff();
    }

    public override void OnItemPlaced()
    {
        base.OnItemPlaced();
        if (ShouldPowerOnPlacement()) TurnOnPower(this);
    }

    public override void OnItemPickedUp()
    {
        base.OnItemPickedUp();
        TurnOffPower();
    }
}
