using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
namespace LittlePlanets.Game.Power;

/// <summary>One template per device kind, on the level manager's object: the level's start devices come from here.</summary>
public class PickupItemManager : Component
{
    public Template?[] ItemPrefabs = [];

    /// <summary>The first template whose device reports <paramref name="type"/>, or null.</summary>
    public Template? GetItemPrefab(ItemType type)
    {
        foreach (var template in ItemPrefabs)
        {
            var item = template?.Prototype?.GetComponent<ItemToCarry>();
            if (item != null && item.GetItemType() == type) return template;
        }
        return null;
    }
}
