using LittlePlanets.Engine;

namespace LittlePlanets.Game;

// The rest of the device table is filled in later; the level start asks it for start devices.
/// <summary>The level's device templates, at most one useful per kind.</summary>
public sealed class PickupItemManager : Component
{
    public Template?[] ItemPrefabs = [];

    /// <summary>The first template whose device reports <paramref name="type"/>, or none.</summary>
    public Template? GetItemPrefab(ItemType type)
    {
        foreach (var prefab in ItemPrefabs)
        {
            if (prefab?.Prototype?.GetComponent<ItemToCarry>()?.GetItemType() == type) return prefab;
        }
        return null;
    }
}
