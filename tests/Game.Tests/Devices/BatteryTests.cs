/*
 * Follows a battery's charge from a charger to a socket and back into the hero's hands. Tests
 * place the hero's item with Visit, which sets down what he carries and, on the next call at the
 * same holder, picks it up again. Charging happens on a powered charger, the battery switches on
 * only when it holds a charge and sits on a socket, and a charge is gone once it has been taken
 * off. Static audio hooks collect the names of started and stopped sounds, so they must be cleared
 * after each test.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Tests.Power;
namespace LittlePlanets.Game.Tests.Devices;

public sealed class BatteryTests : IDisposable
{
    private readonly PowerWorld _w = new();
    private readonly HeroFixture _hero;
    private readonly List<string> _posted = new();
    private readonly List<string> _stopped = new();

    public BatteryTests()
    {
        // The fixture builds on the power world, which the field initialiser has already created
        // by now.
        _hero = new HeroFixture(_w);
        AudioEventReference.PostHook = (name, _) => _posted.Add(name);
        AudioEventReference.StopHook = (name, _, _) => _stopped.Add(name);
    }

    public void Dispose()
    {
        // Both hooks are static, so leaving either set would let later tests write into these
        // lists.
        AudioEventReference.PostHook = null;
        AudioEventReference.StopHook = null;
        _w.Dispose();
    }

    private Player Teo => _hero.Player;

    /// <summary>
    /// startPowered is set before the component is attached, so the charger's first frame already
    /// sees it.
    /// </summary>
    private ItemHolder Charger(bool startPowered = true)
    {
        var node = _w.Add("ChargerNode");
        node.AddComponent<NavNode>();
        node.AddComponent(new BatteryCharger { startPowered = startPowered });
        var holder = node.AddComponent<ItemHolder>();
        holder.PickupItemType = ItemType.Battery;
        return holder;
    }

    /// <summary>
    /// With a null holder the battery lies nowhere, and the test hands it to Teo. The sparkles
    /// start hidden, so finding them active means the charged effect has been played.
    /// </summary>
    private (Battery Battery, BatteryPowerSource Source, SceneObject Sparkles) NewBattery(ItemHolder? holder, int charges = 0, int max = 1)
    {
        var battery = _hero.Device<Battery>("Battery", holder, AttachmentBones.Back, HoldingType.TwoHanded);
        var source = battery.Object.AddComponent(new BatteryPowerSource { numCharges = charges, numMaxCharges = max });
        var sparkles = _w.Add("Sparkles", battery.Object);
        sparkles.SetActive(false);
        battery.BatteryChargedEffects.EventParticles.Add(sparkles);
        battery.BatteryChargedEffects.EventSound.Name = "Play_Battery_Charged";
        battery.BatteryChargedLoop.Name = "Play_Battery_Hum";
        return (battery, (BatteryPowerSource)source, sparkles);
    }

    [Fact]
    public void A_battery_charges_on_a_powered_charger_and_spends_its_charge_powering_a_house()
    {
        var charger = Charger();
        // Here "powered" gives the socket a power source, not power: the house stays off until a
        // charged battery feeds it.
        var house = _hero.Socket("House", ItemType.Battery, powered: true);
        var houseSource = house.GetComponent<PowerSource>()!;
        var (battery, source, sparkles) = NewBattery(null);
        _w.Frames(2);
        Teo.GiveItem(battery);

        _hero.Visit(charger);
        Assert.Equal(1, source.numCharges);
        // Sitting on a charger fills the battery without switching it on, which is why lifting it
        // off costs nothing.
        Assert.False(source.IsPowered);
        Assert.True(sparkles.ActiveSelf);
        Assert.Equal(["Play_Battery_Charged", "Play_Battery_Hum"], _posted);

        // Taking it off the charger spends nothing: it was never on.
        _hero.Visit(charger);
        Assert.Equal(1, source.numCharges);
        Assert.True(charger.GetComponent<BatteryCharger>()!.IsPowered);

        _hero.Visit(house);
        Assert.True(source.IsPowered);
        // The battery is on at once, but its power needs a few frames to reach the house.
        _w.Frames(3);
        Assert.True(houseSource.IsPowered);
        Assert.Equal(true, houseSource.Probe().Last);

        // Lifting the battery off after use takes the count from 1 to 0, hides the sparkles and
        // stops the hum, though the charged sound is not stopped.
        _hero.Visit(house);
        Assert.Equal(0, source.numCharges);
        Assert.False(sparkles.ActiveSelf);
        Assert.Equal(["Play_Battery_Hum"], _stopped);
        _w.Frames(3);
        Assert.False(houseSource.IsPowered);
        Assert.Equal(false, houseSource.Probe().Last);
    }

    [Fact]
    public void An_empty_battery_on_a_socket_stays_off()
    {
        var house = _hero.Socket("House", ItemType.Battery, powered: true);
        var (battery, source, _) = NewBattery(null);
        _w.Frame();
        Teo.GiveItem(battery);
        _hero.Visit(house);
        _w.Frames(3);
        Assert.Same(battery, house.Item);
        Assert.False(source.IsPowered);
        Assert.False(house.GetComponent<PowerSource>()!.IsPowered);
    }

    [Fact]
    public void A_charger_that_comes_on_later_charges_again_and_going_off_leaves_the_charge()
    {
        var charger = Charger(startPowered: false);
        var chargerSource = charger.GetComponent<BatteryCharger>()!;
        var (battery, source, _) = NewBattery(null, charges: 1, max: 2);
        _w.Frame();
        Teo.GiveItem(battery);
        // Sounds posted during setup are dropped, so the empty list below speaks for the visit
        // alone.
        _posted.Clear();

        _hero.Visit(charger);
        Assert.Equal(1, source.numCharges);
        Assert.Empty(_posted);

        // The battery is already on the charger, so the charge from 1 to 2 comes from the power
        // arriving and not from being set down.
        chargerSource.TurnOnPower(chargerSource);
        _w.Frames(2);
        Assert.Equal(2, source.numCharges);
        Assert.Contains("Play_Battery_Charged", _posted);

        chargerSource.TurnOffPower();
        _w.Frames(2);
        Assert.Equal(2, source.numCharges);
        Assert.False(source.IsPowered);
        // Losing power does not disconnect the battery; it stays among the charger's outputs and
        // could be charged again.
        Assert.Contains(source, chargerSource.powerOutputs);
    }

    [Fact]
    public void A_battery_of_three_charges_powers_a_socket_three_times()
    {
        var house = _hero.Socket("House", ItemType.Battery, powered: true);
        var (battery, source, sparkles) = NewBattery(null, charges: 3, max: 3);
        _w.Frame();
        Teo.GiveItem(battery);
        // Each round is one placement and one removal. After round 1 two charges remain, after
        // round 3 none, and the sparkles last only while something is left.
        for (var round = 1; round <= 3; round++)
        {
            _hero.Visit(house);
            Assert.True(source.IsPowered, $"round {round}");
            _w.Frames(2);
            _hero.Visit(house);
            Assert.Equal(3 - round, source.numCharges);
            Assert.Equal(round < 3, sparkles.ActiveSelf);
        }
        // A fourth placement finds the battery empty, so it must not switch on.
        _hero.Visit(house);
        Assert.False(source.IsPowered);
    }

    /// <summary>
    /// Asking for 5 with room for 1 holds 1, asking for -1 holds 0, and 2 of 3 is kept as asked. No
    /// frame is run, so the limit applies inside the call itself.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 1)]
    [InlineData(-1, 1, 0)]
    [InlineData(2, 3, 2)]
    public void Charges_are_clamped_to_the_capacity(int asked, int max, int held)
    {
        var (_, source, _) = NewBattery(null, max: max);
        source.SetCharges(asked);
        Assert.Equal(held, source.numCharges);
    }
}
