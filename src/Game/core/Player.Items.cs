using LittlePlanets.Engine;

namespace LittlePlanets.Game;

// The inventory, pick-up and placement are filled in later; this holds the attachment points
// the hero's template names and the start-device hand-over the level start makes.
public partial class Player
{
    public Transform? leftHand;
    public Transform? rightHand;
    public Transform? back;
    /// <summary>Also carries the hero's head collider.</summary>
    public Transform? head;

    /// <summary>Adds a device to the inventory and attaches it at once, with no animation.</summary>
    public void GiveItem(ItemToCarry InNewItem) { }
}
