using LittlePlanets.Game.Content;
namespace LittlePlanets.Game.Power;

/// <summary>A plain carried block of energy.</summary>
public class EnergyCube : ItemToCarry
{
    public override ItemType GetItemType() => ItemType.EnergyCube;

    public override void ItemName() => Object.Name = "EnergyCube";
}

/// <summary>An energy cube's source: a cube is a lasting store, so it powers any socket it is set in that has a source.</summary>
public class EnergyCubePowerSource : ItemPowerSource
{
    public override bool ShouldPowerOnPlacement() => HasAnyPowerOutputs();
}
