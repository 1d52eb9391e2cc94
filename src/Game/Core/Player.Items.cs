using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Core;

/// <summary>
/// The hero's carried devices: one per attachment point, taken from and put into the holder of
/// the node he stands on. With an animation trigger named by the device, the device changes
/// parent only at the grab moment of his animation (an animation event calling
/// <see cref="AttachItemToCarryBone()"/> or <see cref="AttachItemToHolder"/>).
/// </summary>
public partial class Player
{
    public const string Carrying1HanderBool = "IsCarrying1Hander";
    public const string Carrying2HanderBool = "IsCarrying2Hander";

    [NonSerialized] public Dictionary<AttachmentBones, ItemToCarry> ItemInventory = new();
    public Transform? leftHand;
    public Transform? rightHand;
    public Transform? back;
    public Transform? head;
    public SceneObject? batteryBelt;

    public bool CanPickupItem(ItemToCarry item) => !ItemInventory.ContainsKey(item.attachToBone) && item.canPickupItem;

    /// <summary>Starts taking <paramref name="item"/> from the current node's holder.</summary>
    public void TriggerItemPickup(ItemToCarry item)
    {
        AddItemToInventory(item);
        item.OnTriggerPickup(this);
        if (!FireItemTrigger(item.pickupAnimTriggerName)) AttachItemToCarryBone();
    }

    /// <summary>Completes a pick-up from the holder of whatever node the hero stands on now.</summary>
    public void AttachItemToCarryBone()
    {
        var holder = CurrentHolder();
        if (holder == null) return;
        var item = holder.Item;
        holder.Item = null;
        if (item != null) AttachItemToCarryBone(item);
    }

    /// <summary>Hangs <paramref name="item"/> on its attachment point now. Null (an animation event) completes a pick-up.</summary>
    public void AttachItemToCarryBone(ItemToCarry? item)
    {
        if (item == null)
        {
            AttachItemToCarryBone();
            return;
        }
        item.isAttachedToPlayer = true;
        var bone = GetAttachementBone(item.attachToBone);
        if (bone == null) Log.Warning($"no attachment point for {item.attachToBone}; {item.Object.Name} hangs on the hero himself", Object);
        item.Transform.SetParent(bone ?? Transform, keepWorldPose: false);
        item.LoadHeldDefaultTransform();
        item.OnAttachItemToPlayer(this);
        SetCarryingBool(item.holdingType, true);
    }

    /// <summary>Starts setting <paramref name="item"/> down into the current node's holder.</summary>
    public void TriggerItemPlacement(ItemToCarry item)
    {
        item.OnTriggerPlacement(this);
        if (!FireItemTrigger(item.placeAnimTriggerName)) AttachItemToHolder();
    }

    /// <summary>Completes a placement into the holder of whatever node the hero stands on now.</summary>
    public void AttachItemToHolder()
    {
        var holder = CurrentHolder();
        if (holder == null) return;
        var item = GetItemOfType(holder.PickupItemType);
        if (item == null) return;
        holder.PlaceItem(item);
        RemoveItemFromInventory(item);
        SetCarryingBool(item.holdingType, false);
    }

    /// <summary>Hands the hero a device at once, with no animation and no pick-up effects (level start).</summary>
    public void GiveItem(ItemToCarry InNewItem)
    {
        AddItemToInventory(InNewItem);
        AttachItemToCarryBone(InNewItem);
    }

    public ItemToCarry? GetItemOfType(ItemType PickupItemType)
    {
        foreach (var item in ItemInventory.Values)
        {
            if (item != null && item.GetItemType() == PickupItemType) return item;
        }
        return null;
    }

    public void AddItemToInventory(ItemToCarry item)
    {
        if (ItemInventory.TryGetValue(item.attachToBone, out var held) && held != item)
            Log.Error($"{Object.Name} already carries {held.Object.Name} on {item.attachToBone}; {item.Object.Name} replaces it", Object);
        ItemInventory[item.attachToBone] = item;
    }

    public void RemoveItemFromInventory(ItemToCarry item)
    {
        if (ItemInventory.TryGetValue(item.attachToBone, out var held) && held == item) ItemInventory.Remove(item.attachToBone);
    }

    public Transform? GetAttachementBone(AttachmentBones attachmentBone) => attachmentBone switch
    {
        AttachmentBones.LeftHand => leftHand,
        AttachmentBones.RightHand => rightHand,
        AttachmentBones.Back => back,
        AttachmentBones.Head => head,
        _ => null,
    };

    public void ActivateBelt() => batteryBelt?.SetActive(true);

    public void DeactivateBelt() => batteryBelt?.SetActive(false);

    private ItemHolder? CurrentHolder() => CurrentNodeStoppedAt()?.GetComponent<ItemHolder>();

    /// <summary>Fires the device's trigger on the hero; false when the device names none or nothing could play it.</summary>
    private bool FireItemTrigger(string triggerName)
    {
        if (string.IsNullOrEmpty(triggerName)) return false;
        if (animator == null || !animator.HasParameter(triggerName))
        {
            // Without an animation to reach the grab moment the device would never move.
            Log.Warning($"the hero cannot play '{triggerName}'; the device moves at once", Object);
            return false;
        }
        animator.SetTrigger(triggerName);
        return true;
    }

    private void SetCarryingBool(HoldingType holding, bool carrying)
    {
        if (animator == null) return;
        switch (holding)
        {
            case HoldingType.OneHanded:
                animator.SetBool(Carrying1HanderBool, carrying);
                break;
            case HoldingType.TwoHanded:
                animator.SetBool(Carrying2HanderBool, carrying);
                break;
        }
    }
}
