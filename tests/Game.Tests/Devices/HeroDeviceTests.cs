/*
 * Runs the hero, energy cube and battery templates on a TestLevel and checks what the hero holds,
 * where the battery hangs and when his belt shows. The constructor sets the prefabs and adds a
 * town; each test then places its nodes, calls Start on the level, and only after that reads the
 * hero or lets time pass. xUnit builds a new instance for each case, so no level is shared between
 * them, and Dispose releases it.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Tests.Core;
namespace LittlePlanets.Game.Tests.Devices;

/// <summary>The hero's template and animations with the device templates, on a small code-built level.</summary>
public sealed class HeroDeviceTests : IDisposable
{
    private readonly TestLevel _level = new();

    public HeroDeviceTests()
    {
        ArtKit.RegisterAll();
        _level.Level.playerPrefab = Assets.Get<Template>("Player");
        var items = _level.Manager.AddComponent<PickupItemManager>();
        items.ItemPrefabs = [Assets.Get<Template>("EnergyCube"), Assets.Get<Template>("Battery")];
        // A dark house: a level without one is won at once, and the win freezes Teo in his pose.
        _level.Add<TownNode>("Town", TestLevel.Surface(-60, 0));
    }

    public void Dispose() => _level.Dispose();

    /// <summary>
    /// The charged flag counts only together with the battery: the row (false, true) still expects
    /// none. Rows without a battery return early, so their charge count of 0 is not checked.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 1)]
    public void A_start_battery_is_charged_only_when_the_level_starts_with_one(bool startWithBattery, bool charged, int charges)
    {
        var start = _level.AddOnSurface("Start", 0, 0);
        _level.Level.startItem = ItemType.EnergyCube;
        _level.Level.StartWithBattery = startWithBattery;
        _level.Level.StartBatteryCharged = charged;
        _level.Start(start);
        _level.Frames(2);

        var teo = _level.Hero;
        Assert.IsType<EnergyCube>(teo.ItemInventory[AttachmentBones.RightHand]);
        Assert.Equal(startWithBattery, teo.ItemInventory.ContainsKey(AttachmentBones.Back));
        if (!startWithBattery) return;
        var battery = (Battery)teo.ItemInventory[AttachmentBones.Back];
        Assert.Equal(charges, battery.BatterySource!.numCharges);
        // A charged battery shows its charge from the start.
        Assert.Equal(charges > 0, battery.Transform.Find("ChargeBar")!.Object.ActiveSelf);
        Assert.Same(teo.back, battery.Transform.Parent);
        Assert.False(battery.ItemPickedUp);
    }

    [Fact]
    public void Teo_swings_a_battery_onto_his_back_at_the_grab_moment_and_his_belt_shows_while_he_carries_it()
    {
        var start = _level.AddOnSurface("Start", 0, 0);
        var shelf = _level.AddOnSurface("Shelf", 0, 12);
        TestLevel.Chain(start, shelf);
        var holder = shelf.Object.AddComponent(new ItemHolder { PickupItemType = ItemType.Battery }) as ItemHolder;
        // The battery hangs under the shelf and is set as the holder's item before the level
        // starts, so it is already lying there when play begins.
        var battery = _level.Runtime.Instantiate(Assets.Get<Template>("Battery")!, shelf.Transform)!.GetComponent<Battery>()!;
        holder!.Item = battery;
        _level.Start(start);
        var teo = _level.Hero;
        Assert.False(teo.batteryBelt!.ActiveSelf);

        Assert.True(teo.TryToMove(shelf));
        _level.WalkToEnd();
        // The inventory changes as soon as the interaction starts, while the battery stays
        // parented to the shelf until the animation reaches the grab, so the two are asserted
        // separately.
        holder.StartItemInteract(teo);
        Assert.Same(battery, teo.ItemInventory[AttachmentBones.Back]);
        Assert.Same(shelf.Transform, battery.Transform.Parent);

        // The grab moment comes part way through the animation.
        _level.Seconds(0.6);
        Assert.Same(teo.back, battery.Transform.Parent);
        Assert.True(teo.batteryBelt.ActiveSelf);
        Assert.Null(holder.Item);

        // Using the same holder again while carrying puts the battery back, so item, belt and
        // inventory all return to how they began.
        holder.StartItemInteract(teo);
        _level.Seconds(0.8);
        Assert.Same(battery, holder.Item);
        Assert.False(teo.batteryBelt.ActiveSelf);
        Assert.Empty(teo.ItemInventory);
    }
}
