using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Power;

public delegate void UseItemNodeEvent();

/// <summary>A walkable node tied to one kind of device; copying another such node takes its kind.</summary>
public class ItemPickupNode : NavNode
{
    public ItemToCarry? ActualPickupItem;
    public bool allowItemPlacement = true;
    public ItemType PickupItemType = ItemType.MAX;
    public ItemType curPickupItem = ItemType.MAX;

    public override void UpdateFromOtherNode(GenericNode OtherNode)
    {
        base.UpdateFromOtherNode(OtherNode);
        if (OtherNode is ItemPickupNode other) PickupItemType = other.PickupItemType;
    }

    public override void PlayerOnNode(Player PlayerInst) => base.PlayerOnNode(PlayerInst);
}

/// <summary>
/// A node on which the hero uses a device (the carbon source, the waste bin). Arriving here raises
/// no arrival event of its own; the kinds that use devices raise <see cref="onPlayerUsedItem"/>.
/// </summary>
public class UseItemNode : NavNode
{
    public ItemToCarry? CurrentItem;
    public ItemType UseItemType = ItemType.MAX;
    public List<GenericPoweredNode> NodesToPower = new();

    private PowerSource? _powerSource;

    public event UseItemNodeEvent? onPlayerUsedItem;

    public PowerSource? PowerSource => _powerSource;

    protected override void OnStart()
    {
        base.OnStart();
        _powerSource = GetComponent<PowerSource>();
    }

    public override void UpdateFromOtherNode(GenericNode OtherNode)
    {
        base.UpdateFromOtherNode(OtherNode);
        if (OtherNode is UseItemNode other) UseItemType = other.UseItemType;
    }

    public override void PlayerOnNode(Player PlayerInst) { }

    public virtual void PlayerUsedItem(Player player) { }

    /// <summary>For the node kinds that use a device: tells the listeners (an animation to play) that it happened.</summary>
    protected void RaisePlayerUsedItem() => onPlayerUsedItem?.Invoke();
}

/// <summary>Plays an animation trigger when the hero uses a device on a node.</summary>
public class PlayAnimTriggerOnItemPlace : Component
{
    public UseItemNode? itemNode;
    public Animator? animator;
    public string triggerName = "";

    private UseItemNode? _subscribed;

    protected override void OnEnable()
    {
        if (itemNode == null) return;
        itemNode.onPlayerUsedItem += OnPlayerUsedItem;
        _subscribed = itemNode;
    }

    protected override void OnDisable()
    {
        if (_subscribed != null) _subscribed.onPlayerUsedItem -= OnPlayerUsedItem;
        _subscribed = null;
    }

    private void OnPlayerUsedItem()
    {
        if (animator != null && !string.IsNullOrEmpty(triggerName)) animator.SetTrigger(triggerName);
    }
}
