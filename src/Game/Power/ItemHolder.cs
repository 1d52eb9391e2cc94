using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Power;

/// <summary>
/// A socket on a node: holds one device of its kind. When the hero stops on its node a full holder
/// lets him take its device and an empty one takes his device of its kind; it never swaps.
/// </summary>
public class ItemHolder : Component
{
    public ItemToCarry? Item;
    public bool allowItemPlacement = true;
    /// <summary>Switched at run time by devices such as the battery ferry.</summary>
    public bool allowItemPickup = true;
    public bool CreateItemOnNode;
    public ItemType PickupItemType = ItemType.MAX;
    public ItemType EditorPickupItemType = ItemType.MAX;
    /// <summary>While set (a tutorial step) the holder ignores the hero.</summary>
    public bool LockInteraction;

    protected override void OnStart() => GetComponent<SetGlowColor>()?.SetGlow(PickupItemType);

    public virtual bool HasItem() => Item != null;

    public virtual void StartItemInteract(Player player)
    {
        if (LockInteraction) return;
        if (!HasItem())
        {
            var carried = player.GetItemOfType(PickupItemType);
            if (!allowItemPlacement || carried == null) return;
            Item = carried;
            FaceVisual(player);
            player.TriggerItemPlacement(carried);
            return;
        }
        if (!allowItemPickup || !player.CanPickupItem(Item!)) return;
        FaceVisual(player);
        player.TriggerItemPickup(Item!);
    }

    /// <summary>Seats the device on the holder's model (or the holder itself) and announces the placement.</summary>
    public virtual void PlaceItem(ItemToCarry item)
    {
        var target = GetVisualDescriptor()?.GetVisualTransform() ?? Transform;
        Item = item;
        item.NodeTransform = target;
        // The held scale is kept; only position and rotation are reset.
        item.Transform.SetParent(target, keepWorldPose: false);
        item.Transform.LocalPosition = Vector3.Zero;
        item.Transform.LocalRotation = Quaternion.Identity;
        item.OnAttachItemToHolder();
    }

    public NodeVisualDescriptor? GetVisualDescriptor() => GetComponentInChildren<NodeVisualDescriptor>(includeInactive: true);

    public void OnTutorialLock() => LockInteraction = true;

    public void OnTutorialUnlock() => LockInteraction = false;

    private void FaceVisual(Player player)
    {
        var descriptor = GetVisualDescriptor();
        if (descriptor != null) player.SetInteractObject(descriptor.GetVisualObject());
    }
}
