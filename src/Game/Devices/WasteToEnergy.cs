using System.Collections;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Devices;

/// <summary>
/// A furnace carried to its own socket, where it burns the waste pellets Teo brings one at a time.
/// Its billboard counts the pellets fed; its source switches on at the count it needs.
/// </summary>
public class WasteToEnergy : ItemToCarry
{
    private const string IsOnPowerNodeBool = "IsOnPowerNode";
    private const string IsPoweredBool = "IsPowered";
    /// <summary>A spawned door flare is cleared away after this long.</summary>
    private const float DoorFxLifetime = 3f;

    public TogglePips? billboardPips;
    public Template? doorCloseFXPrefab;
    public float depositAnimationDuration = 4f;
    public EventEffects wasteAddStartEffects = new();

    public override ItemType GetItemType() => ItemType.WasteToEnergy;

    public override void ItemName() => Object.Name = "WasteToEnergy";

    /// <summary>Whether it stands in a waste-to-energy socket whose node carries a power source.</summary>
    public bool IsOnPowerNode() =>
        Transform.Parent?.Object.GetComponentInParent<WasteToEnergyHolder>(includeInactive: true) is { } holder
        && holder.GetComponent<PowerSource>() != null;

    protected override void OnStart()
    {
        base.OnStart();
        ShowOnPowerNode();
        billboardPips?.SetPip(0);
    }

    public override void OnAttachItemToHolder()
    {
        base.OnAttachItemToHolder();
        ShowOnPowerNode();
    }

    public override void OnTriggerPickup(Player player)
    {
        base.OnTriggerPickup(player);
        billboardPips?.Object.SetActive(false);
        itemAnimator?.SetBool(IsOnPowerNodeBool, false);
        ItemPoweredEffects.StopSound();
        ItemPoweredEffects.SetParticleSystemEmitter(false);
    }

    public override void OnNodePowerOn()
    {
        base.OnNodePowerOn();
        itemAnimator?.SetBool(IsPoweredBool, true);
        ItemPoweredEffects.SetParticleSystemEmitter(true);
    }

    public override void OnNodePowerOff()
    {
        base.OnNodePowerOff();
        itemAnimator?.SetBool(IsPoweredBool, false);
        ItemPoweredEffects.SetParticleSystemEmitter(false);
    }

    /// <summary>A pellet starts to go in: the feeding effects run for the length of the deposit.</summary>
    public void WasteAddedStarted()
    {
        wasteAddStartEffects.TriggerEventEffects(Object, itemAnimator);
        if (Object.ActiveInHierarchy) StartRoutine(StopAddEffectsLater());
    }

    private IEnumerator StopAddEffectsLater()
    {
        yield return new WaitSeconds(depositAnimationDuration);
        wasteAddStartEffects.StopSound();
        wasteAddStartEffects.DisableEventParticles();
    }

    /// <summary>The furnace door has shut on a pellet (an animation event): a flare at the door.</summary>
    public void OnDoorClose()
    {
        if (doorCloseFXPrefab == null) return;
        var fx = Runtime.Instantiate(doorCloseFXPrefab, Transform.Parent);
        if (fx == null) return;
        // The template's own pose, relative to the socket the machine stands in.
        var proto = doorCloseFXPrefab.Prototype;
        if (proto != null)
        {
            fx.Transform.LocalPosition = proto.Transform.LocalPosition;
            fx.Transform.LocalRotation = proto.Transform.LocalRotation;
        }
        Runtime.Destroy(fx, DoorFxLifetime);
    }

    public void SetPip(int index) => billboardPips?.SetPip(index);

    public void ResetPips() => billboardPips?.ResetPips();

    private void ShowOnPowerNode()
    {
        var on = IsOnPowerNode();
        itemAnimator?.SetBool(IsOnPowerNodeBool, on);
        billboardPips?.Object.SetActive(on);
    }
}

/// <summary>The furnace's source: counts the pellets burnt and switches on at <see cref="numWasteItemsRequiredToPower"/>.</summary>
public class WasteToEnergyPower : ItemPowerSource, IWasteToEnergyMachine
{
    [Serialized] private int _numWasteItemAdded;
    public int numWasteItemsRequiredToPower = 3;

    private WasteToEnergy? Machine => Item as WasteToEnergy;

    public int GetWasteCount() => _numWasteItemAdded;

    public void AddWaste()
    {
        _numWasteItemAdded++;
        // On by itself even without an output yet: the socket's source is joined when it connects.
        if (_numWasteItemAdded >= numWasteItemsRequiredToPower) TurnOnPower(this);
        Machine?.SetPip(_numWasteItemAdded);
    }

    public void ResetWasteCount()
    {
        _numWasteItemAdded = 0;
        TurnOffPower();
        Machine?.ResetPips();
    }

    public override bool ShouldPowerOnPlacement() => _numWasteItemAdded >= numWasteItemsRequiredToPower && HasAnyPowerOutputs();
}

/// <summary>Relays the furnace door's animation event from the model's child to the machine.</summary>
public class WasteToEnergyAnimTriggers : Component
{
    private WasteToEnergy? _wasteToEnergy;

    protected override void OnStart() => _wasteToEnergy = GetComponentInParent<WasteToEnergy>(includeInactive: true);

    public void OnDoorClose() => (_wasteToEnergy ??= GetComponentInParent<WasteToEnergy>(includeInactive: true))?.OnDoorClose();
}

/// <summary>A pellet of pressed rubbish, fuel for a furnace; burnt (and gone) when fed to one.</summary>
public class WastePellet : ItemToCarry
{
    public List<SceneObject?> meshVariants = new();
    public SceneObject? placeholderMesh;
    public int currentIndex;
    public string wasteDepositAnimTrigger = "WasteToEnergyDeposit";
    public EventEffects wasteGrindedEffects = new();

    public override ItemType GetItemType() => ItemType.Waste;

    public override void ItemName() => Object.Name = "Waste";

    public void SetDepositAnimation() => placeAnimTriggerName = wasteDepositAnimTrigger;

    public void WasteDeposited()
    {
        wasteGrindedEffects.TriggerEventEffects(Object, null);
        Runtime.Destroy(Object);
    }
}

/// <summary>
/// The furnace's socket. While it holds the furnace, a pellet in Teo's right hand is fed to it
/// instead: the socket briefly takes pellets, and the furnace stays its item throughout.
/// </summary>
public class WasteToEnergyHolder : ItemHolder
{
    [NonSerialized] private WastePellet? _wasteItem;

    private WasteToEnergy? Machine => Item as WasteToEnergy;

    public override void StartItemInteract(Player player)
    {
        if (LockInteraction) return;
        var pellet = PelletInHand(player);
        if (pellet == null || Machine == null)
        {
            base.StartItemInteract(player);
            return;
        }
        var power = Machine.GetComponent<WasteToEnergyPower>();
        // A running furnace takes no waste, and is not taken while Teo holds a pellet.
        if (power == null || power.IsPowered) return;
        Machine.WasteAddedStarted();
        var item = Item;
        _wasteItem = pellet;
        base.StartItemInteract(player);
        Item = item;
        _wasteItem = null;
    }

    public override bool HasItem()
    {
        if (_wasteItem != null && Machine != null)
        {
            PickupItemType = ItemType.Waste;
            _wasteItem.SetDepositAnimation();
            return false;
        }
        return Item != null;
    }

    public override void PlaceItem(ItemToCarry item)
    {
        if (item is not WastePellet pellet)
        {
            base.PlaceItem(item);
            return;
        }
        pellet.WasteDeposited();
        PickupItemType = ItemType.WasteToEnergy;
        Machine?.GetComponent<WasteToEnergyPower>()?.AddWaste();
    }

    private static WastePellet? PelletInHand(Player player) =>
        player.GetAttachementBone(AttachmentBones.RightHand)?.Object.GetComponentInChildren<WastePellet>(includeInactive: true);
}

/// <summary>A waste bin's node, which shakes while <see cref="shakey"/> has seconds left.</summary>
public class WasteBinNode : UseItemNode
{
    private static readonly System.Numerics.Vector3 NotCaptured = new(1f, 1f, 1f);

    public int WasteCount;
    public float shakey;
    public System.Numerics.Vector3 initialRot = NotCaptured;

    protected override void OnUpdate()
    {
        if (initialRot == NotCaptured) initialRot = Transform.LocalEulerAngles;
        if (shakey <= 0f) return;
        shakey -= Time.DeltaTime;
        if (shakey <= 0f)
        {
            Transform.LocalEulerAngles = initialRot;
            return;
        }
        var s = shakey * shakey * 80f;
        Transform.LocalEulerAngles = new System.Numerics.Vector3(
            initialRot.X + s * (Runtime.Random.NextSingle() - 0.5f), initialRot.Y, initialRot.Z + s * (Runtime.Random.NextSingle() - 0.5f));
    }

    public override void PlayerUsedItem(Player player) { }
}
