using LittlePlanets.Engine;

namespace LittlePlanets.Game;

// Carried devices are filled in later; the level start only needs to know a device's kind.
/// <summary>Base of every device the hero can carry.</summary>
public abstract class ItemToCarry : Component
{
    public abstract ItemType GetItemType();
}
