namespace LittlePlanets.Game;

/// <summary>A plain carried block of energy.</summary>
public class EnergyCube : ItemToCarry
{
    public override ItemType GetItemType() => ItemType.EnergyCube;

    public override void ItemName() => Object.Name = "EnergyCube";
}
