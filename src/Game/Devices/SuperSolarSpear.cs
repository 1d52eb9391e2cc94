using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Devices;

/// <summary>
/// A tall spear that needs several power inputs (light reflectors' beams) before it switches on
/// (its <see cref="SuperSolarSpearPowerSource"/>); its pips show how many it has.
/// </summary>
public class SuperSolarSpear : ItemToCarry
{
    public EventEffects ItemPlacedOnRegularNode = new();
    /// <summary>Pip k shows k inputs; one is shown at a time.</summary>
    public SceneObject?[] Pips = [];
    public SceneObject? PipContainer;
    /// <summary>Posted when an input arrives, so each beam that reaches the spear is heard.</summary>
    public AudioEventReference PipAddedSound = new();

    private int _shownPips;

    /// <summary>The pip shown, once <see cref="SetPips"/> has run.</summary>
    public int ShownPip => _shownPips;

    public override ItemType GetItemType() => ItemType.SuperSolarSpear;

    public override void ItemName() => Object.Name = "SuperSolarSpear";

    protected override void OnStart()
    {
        base.OnStart();
        if (!SolarSpear.StandsOnPowerSource(this)) return;
        Play(ItemPlacedEffects);
        PipContainer?.SetActive(true);
    }

    /// <summary>Shows the pip for <paramref name="count"/> inputs, the last one for more than there are pips.</summary>
    public void SetPips(int count)
    {
        if (Pips.Length == 0) return;
        foreach (var pip in Pips) pip?.SetActive(false);
        var index = Math.Clamp(count, 0, Pips.Length - 1);
        Pips[index]?.SetActive(true);
        if (index > _shownPips && PipContainer is { ActiveInHierarchy: true }) PipAddedSound.Post(Object);
        _shownPips = index;
    }

    public override void PlayItemPlacedEffects()
    {
        if (SolarSpear.StandsOnPowerSource(this)) base.PlayItemPlacedEffects();
        else Play(ItemPlacedOnRegularNode);
    }

    public override void OnAttachItemToHolder()
    {
        base.OnAttachItemToHolder();
        if (SolarSpear.StandsOnPowerSource(this)) PipContainer?.SetActive(true);
        else OnNodePowerOff();
    }

    public override void OnTriggerPickup(Player player)
    {
        base.OnTriggerPickup(player);
        Object.Layer = GetComponent<SuperSolarSpearPowerSource>()?.CarriedLayer ?? 0;
        PipContainer?.SetActive(false);
    }

    public override void OnAttachItemToPlayer(Player player)
    {
        base.OnAttachItemToPlayer(player);
        if (ItemPickedUp) ItemPoweredEffects.DisableEventParticles();
    }

    public override void OnNodePowerOff()
    {
        base.OnNodePowerOff();
        ItemPoweredEffects.DisableEventParticles();
    }

    /// <summary>Every power-on plays the powered effects.</summary>
    public override void PlayItemPoweredEffects() => Play(ItemPoweredEffects);
}
