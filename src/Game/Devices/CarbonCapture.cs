using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Devices;

/// <summary>
/// A carbon-capture unit with a lever. On a socket whose node has a power source its collider is a
/// drag target and a long drag across it pulls the lever (see <see cref="CarbonCapturePowerSource"/>);
/// anywhere else, a plain socket or a moving car, it is only a heavy brick.
/// </summary>
public class CarbonCapture : ItemToCarry
{
    private const string IsOnPowerSourceBool = "IsOnPowerSource";
    private const string IsPoweredBool = "IsPowered";
    private const string PullLeverTrigger = "PullLever";

    /// <summary>Appended to the hero's pickup trigger while the unit stands on a power node, so his grab waits for the lever.</summary>
    public string delaySuffix = "WithWait";
    /// <summary>The drag target; on only while the unit stands on a power node.</summary>
    public Collider? LeverCollider;
    public EventEffects ItemBrickPickup = new();
    public EventEffects ItemBrickPlace = new();

    public override ItemType GetItemType() => ItemType.CarbonCapture;

    public override void ItemName() => Object.Name = "CarbonCapture";

    protected override void OnStart()
    {
        LeverCollider ??= GetComponent<Collider>();
        if (LeverCollider != null) LeverCollider.Enabled = false;
        base.OnStart();
        // A unit that begins the level on a power node is already a lever.
        if (IsOnPowerNode()) ArmLever();
    }

    /// <summary>Whether the unit stands under a power source that stays put.</summary>
    public bool IsOnPowerNode()
    {
        var parent = Transform.Parent;
        if (parent == null || isAttachedToPlayer) return false;
        return parent.Object.GetComponentInParent<PowerSource>(includeInactive: true) != null
            && parent.Object.GetComponentInParent<IMovingHolder>(includeInactive: true) == null;
    }

    public bool LeverEnabled => LeverCollider is { Enabled: true };

    public override void PlayItemPlaceTriggeredEffects() => Play(IsOnPowerNode() ? ItemPlaceTriggeredEffects : ItemBrickPlace);

    public override void PlayItemPickupTriggeredEffects() => Play(IsOnPowerNode() ? ItemPickupTriggeredEffects : ItemBrickPickup);

    public override void OnAttachItemToHolder()
    {
        base.OnAttachItemToHolder();
        if (IsOnPowerNode()) ArmLever();
    }

    public override void OnAttachItemToPlayer(Player player)
    {
        base.OnAttachItemToPlayer(player);
        if (!string.IsNullOrEmpty(delaySuffix)) pickupAnimTriggerName = pickupAnimTriggerName.Replace(delaySuffix, "", StringComparison.Ordinal);
        ItemPickupTriggeredEffects.AnimationTrigger = pickupAnimTriggerName;
        itemAnimator?.SetBool(IsOnPowerSourceBool, false);
    }

    public override void OnTriggerPickup(Player player)
    {
        base.OnTriggerPickup(player);
        if (LeverCollider != null) LeverCollider.Enabled = false;
        ItemPlacedEffects.DisableEventParticles();
        ItemPoweredEffects.DisableEventParticles();
    }

    public void PullLever() => itemAnimator?.SetTrigger(PullLeverTrigger);

    public override void OnNodePowerOn()
    {
        base.OnNodePowerOn();
        itemAnimator?.SetBool(IsPoweredBool, true);
    }

    public override void OnNodePowerOff()
    {
        base.OnNodePowerOff();
        itemAnimator?.SetBool(IsPoweredBool, false);
        ItemPoweredEffects.DisableEventParticles();
    }

    private void ArmLever()
    {
        if (!string.IsNullOrEmpty(delaySuffix) && !pickupAnimTriggerName.EndsWith(delaySuffix, StringComparison.Ordinal) && pickupAnimTriggerName.Length > 0)
            pickupAnimTriggerName += delaySuffix;
        ItemPickupTriggeredEffects.AnimationTrigger = pickupAnimTriggerName;
        if (LeverCollider != null) LeverCollider.Enabled = true;
        itemAnimator?.SetBool(IsOnPowerSourceBool, true);
    }
}
