using System.Numerics;
using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Power;

/// <summary>
/// A device the hero can carry: its kind, the bone that carries it and the pose it takes there, the
/// hero's animation triggers for taking and placing it, and the effects of its events. Its
/// <see cref="PowerSource"/> (an <see cref="ItemPowerSource"/>) on the same object follows it.
/// </summary>
public abstract class ItemToCarry : Component
{
    public Vector3 DefaultHeldLocalPosition;
    public Vector3 DefaultHeldLocalScale = Vector3.One;
    public Vector3 DefaultHeldLocalEuler;
    /// <summary>The holder transform the item was last placed on.</summary>
    public Transform? NodeTransform;
    public bool isAttachedToPlayer;
    public bool ItemPickedUp;
    public bool PoweredAudioPlayed;
    [Serialized] private bool _canPickupItem = true;
    public HoldingType holdingType = HoldingType.None;
    public AttachmentBones attachToBone = AttachmentBones.RightHand;
    /// <summary>The hero's trigger when he starts to put the item down; empty places it at once.</summary>
    public string placeAnimTriggerName = "";
    /// <summary>The hero's trigger when he starts to take the item; empty attaches it at once.</summary>
    public string pickupAnimTriggerName = "";
    public Animator? itemAnimator;
    public EventEffects ItemPickupTriggeredEffects = new();
    public EventEffects ItemPickupEffects = new();
    public EventEffects ItemPlaceTriggeredEffects = new();
    public EventEffects ItemPlacedEffects = new();
    public EventEffects ItemPoweredEffects = new();

    private bool _subscribed;

    public bool canPickupItem
    {
        get => _canPickupItem;
        set => _canPickupItem = value;
    }

    public bool IsItemPlaced() => !ItemPickedUp;

    // ---------------------------------------------------------------- lifecycle

    protected override void OnEnable()
    {
        var manager = SceneManager.Inst;
        if (manager == null || _subscribed) return;
        manager.onSceneUnLoadStarted += UnLoadLevelTransition;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (_subscribed && SceneManager.Inst is { } manager) manager.onSceneUnLoadStarted -= UnLoadLevelTransition;
        _subscribed = false;
        StopAllLoopingSounds();
    }

    public virtual void StopAllLoopingSounds() { }

    protected override void OnStart()
    {
        itemAnimator = GetComponentInChildren<Animator>();
        // An item that begins the level lying in a holder announces its placement, without effects.
        var parent = Transform.Parent;
        if (parent != null && parent.Object.GetComponentInParent<ItemHolder>(includeInactive: true) != null) NotifyPowerPlaced();
    }

    public void UnLoadLevelTransition() => StopAllLoopingSounds();

    // ---------------------------------------------------------------- kind

    public abstract ItemType GetItemType();

    /// <summary>Renames the object after the device (a tool aid; the game never calls it).</summary>
    public abstract void ItemName();

    // ---------------------------------------------------------------- events

    public virtual void OnNodePowerOn() => PlayItemPoweredEffects();

    public virtual void OnNodePowerOff() => PoweredAudioPlayed = false;

    public virtual void OnTriggerPickup(Player player)
    {
        ItemPickedUp = true;
        PlayItemPickupTriggeredEffects();
    }

    public virtual void OnTriggerPlacement(Player player)
    {
        ItemPickedUp = false;
        PlayItemPlaceTriggeredEffects();
    }

    public virtual void OnAttachItemToPlayer(Player player)
    {
        PlayItemPickupEffects();
        GetComponent<PowerSource>()?.OnItemPickedUp();
    }

    public virtual void OnAttachItemToHolder()
    {
        // Off the hero first: what the placement notifies asks where the item now stands.
        isAttachedToPlayer = false;
        PlayItemPlacedEffects();
        NotifyPowerPlaced();
    }

    /// <summary>Only a real pick-up plays these: an item handed over at level start plays none.</summary>
    public virtual void PlayItemPickupEffects()
    {
        if (ItemPickedUp) Play(ItemPickupEffects);
    }

    public virtual void PlayItemPlaceTriggeredEffects() => Play(ItemPlaceTriggeredEffects);

    public virtual void PlayItemPickupTriggeredEffects() => Play(ItemPickupTriggeredEffects);

    public virtual void PlayItemPlacedEffects() => Play(ItemPlacedEffects);

    /// <summary>Once per power-on: the flag clears when the item's source goes off.</summary>
    public virtual void PlayItemPoweredEffects()
    {
        if (PoweredAudioPlayed) return;
        Play(ItemPoweredEffects);
        PoweredAudioPlayed = true;
    }

    public void NotifyPowerPlaced() => GetComponent<PowerSource>()?.OnItemPlaced();

    public void PlayItemSound(AudioEventReference? sound)
    {
        if (sound != null && sound.IsSet) sound.Post(Object);
    }

    protected void Play(EventEffects effects) => effects.TriggerEventEffects(Object, itemAnimator);

    // ---------------------------------------------------------------- held pose

    public void LoadHeldDefaultTransform()
    {
        Transform.LocalEulerAngles = DefaultHeldLocalEuler;
        Transform.LocalPosition = DefaultHeldLocalPosition;
        Transform.LocalScale = DefaultHeldLocalScale;
    }

    public void SaveHeldDefaultTransform()
    {
        DefaultHeldLocalEuler = Transform.LocalEulerAngles;
        DefaultHeldLocalPosition = Transform.LocalPosition;
        DefaultHeldLocalScale = Transform.LocalScale;
    }
}
