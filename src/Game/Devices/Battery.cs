using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Devices;

/// <summary>A carried store of a few charges: filled on a powered charger, one spent each time the power it gives is switched off.</summary>
public class Battery : ItemToCarry
{
    /// <summary>Played when the battery becomes charged; its particles stay on while it holds charge.</summary>
    public EventEffects BatteryChargedEffects = new();
    public AudioEventReference BatteryChargedLoop = new();

    private BatteryPowerSource? _source;

    public BatteryPowerSource? BatterySource => _source ??= GetComponent<BatteryPowerSource>();

    public override ItemType GetItemType() => ItemType.Battery;

    public override void ItemName() => Object.Name = "Battery";

    protected override void OnStart()
    {
        base.OnStart();
        CheckCharger();
    }

    public override void StopAllLoopingSounds()
    {
        if (BatteryChargedLoop.IsSet) BatteryChargedLoop.Stop(Object, 1);
    }

    public override void OnTriggerPickup(Player player)
    {
        var charger = FindCharger();
        if (charger != null && BatterySource != null) charger.RemoveOutput(BatterySource);
        base.OnTriggerPickup(player);
    }

    public override void OnTriggerPlacement(Player player) => base.OnTriggerPlacement(player);

    public override void OnAttachItemToHolder()
    {
        CheckCharger();
        base.OnAttachItemToHolder();
    }

    public void OnBatteryCharged()
    {
        BatteryChargedEffects.TriggerEventEffects(Object, null);
        BatteryChargedLoop.Post(Object);
    }

    public void OnBatteryDischarged()
    {
        BatteryChargedEffects.DisableEventParticles();
        StopAllLoopingSounds();
    }

    /// <summary>A charger on this object or one of its parents.</summary>
    internal BatteryCharger? FindCharger() => GetComponentInParent<BatteryCharger>(includeInactive: true);

    /// <summary>On a charger the battery becomes its output, which charges it at once when the charger is on.</summary>
    private void CheckCharger()
    {
        var charger = FindCharger();
        if (charger != null && BatterySource != null) charger.AddOutput(BatterySource);
    }
}
