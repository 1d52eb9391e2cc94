/*
 * Covers the carbon-capture unit's lever, the grates and vents around it, and the cube that grows
 * once a unit is set in a carbon source. The first class writes the static touch cache and sends
 * drag messages straight to the unit's source; the last sends a scripted mouse through the camera
 * and touch manager instead. Pulling the lever only schedules a switch, so tests run time on both
 * sides of the half-second delay. Power then passes from the unit to its socket and on to whatever
 * the socket feeds.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Input;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Tests.Power;
namespace LittlePlanets.Game.Tests.Devices;

/// <summary>A carbon-capture unit lying on a powered socket that feeds a house; the screen is 1080 wide.</summary>
public sealed class CarbonCaptureTests : IDisposable
{
    private readonly PowerWorld _w = new();
    private readonly HeroFixture _hero;
    private readonly ItemHolder _socket;
    private readonly PowerSource _house;
    private readonly CarbonCapture _unit;
    private readonly CarbonCapturePowerSource _source;

    /// <summary>
    /// The unit is put in the socket before the first frame, so it starts out standing on a power
    /// node with its lever armed.
    /// </summary>
    public CarbonCaptureTests()
    {
        _hero = new HeroFixture(_w);
        _socket = _hero.Socket("Socket", ItemType.CarbonCapture, powered: true);
        _house = _w.Source("House");
        _socket.GetComponent<PowerSource>()!.AddOutput(_house);
        (_unit, _source) = Unit("Unit", _socket);
        _w.Frame();
    }

    public void Dispose() => _w.Dispose();

    private (CarbonCapture, CarbonCapturePowerSource) Unit(string name, ItemHolder? holder)
    {
        var unit = _hero.Device<CarbonCapture>(name, holder, AttachmentBones.RightHand, HoldingType.TwoHanded);
        unit.Object.AddComponent(new SphereCollider { Radius = 0.3f });
        // This is the plain trigger name. The unit swaps it for the waiting one when it finds
        // itself on a power node.
        unit.pickupAnimTriggerName = "PickUp";
        return (unit, unit.Object.AddComponent<CarbonCapturePowerSource>());
    }

    /// <summary>A horizontal drag of <paramref name="fraction"/> of the screen's width, as the touch messages deliver it.</summary>
    private static void Drag(CarbonCapturePowerSource source, float fraction)
    {
        // The drag messages carry no positions, so the cache must be written before each one. A
        // fraction of 0.2 moves the touch from x 200 to 416.
        TouchManager.touchCache[0] = new TouchItem(new Vector2(200, 900), Vector2.Zero, TouchPhaseEnum.BEGAN);
        source.OnDragStart(new DragStartInfo());
        TouchManager.touchCache[0] = new TouchItem(new Vector2(200 + fraction * 1080, 900), Vector2.Zero, TouchPhaseEnum.ENDED);
        source.OnDragEnd(new DragEndInfo());
    }

    /// <summary>
    /// On the 1080-wide screen 0.10 is 108 pixels and too short, while 0.20 is 216 and enough; the
    /// limit lies between them.
    /// </summary>
    [Theory]
    [InlineData(0.10f, false)]
    [InlineData(0.20f, true)]
    public void A_long_enough_drag_pulls_the_lever_and_toggles_the_source_half_a_second_later(float fraction, bool toggles)
    {
        Assert.True(_unit.LeverEnabled);
        Assert.False(_source.IsPowered);
        Drag(_source, fraction);
        // Checks at 0.45 and 0.55 seconds bracket the delay, then a further 0.1 lets the change
        // reach the house.
        _w.Run(0.45f);
        Assert.False(_source.IsPowered);
        _w.Run(0.1f);
        Assert.Equal(toggles, _source.IsPowered);
        _w.Run(0.1f);
        Assert.Equal(toggles, _house.IsPowered);

        // The same drag again flips it back.
        Drag(_source, fraction);
        _w.Run(0.6f);
        Assert.False(_source.IsPowered);
        Assert.False(_house.IsPowered);
    }

    [Fact]
    public void Picking_the_unit_up_during_the_lever_delay_cancels_the_switch_and_disarms_the_lever()
    {
        Drag(_source, 0.3f);
        Assert.True(_source.IsSwitchPending);
        _hero.Visit(_socket);
        // Longer than the lever delay, so a switch that had survived the pickup would have shown
        // by now.
        _w.Run(0.7f);
        Assert.True(_hero.Carries(_unit));
        Assert.False(_source.IsPowered);
        Assert.False(_house.IsPowered);
        Assert.False(_unit.LeverEnabled);
        Assert.False(_source.AllowDrag);
        // In Teo's hands the lever is disarmed, and even a long drag changes nothing.
        Drag(_source, 0.3f);
        _w.Run(0.7f);
        Assert.False(_source.IsPowered);
    }

    [Fact]
    public void The_pickup_trigger_waits_for_the_lever_only_while_the_unit_stands_on_a_power_node()
    {
        Assert.Equal("PickUpWithWait", _unit.pickupAnimTriggerName);
        _hero.Visit(_socket);
        _w.Frame();
        Assert.Equal("PickUp", _unit.pickupAnimTriggerName);
        _hero.Visit(_socket);
        _w.Frame();
        Assert.Equal("PickUpWithWait", _unit.pickupAnimTriggerName);
        // The name is also copied to the pickup effects, so both must agree after the unit is set
        // down again.
        Assert.Equal("PickUpWithWait", _unit.ItemPickupTriggeredEffects.AnimationTrigger);
    }

    /// <summary>
    /// A car is itself a power source, so a socket riding on it could be mistaken for a power node;
    /// being a moving holder must rule that out.
    /// </summary>
    private sealed class Cart : PowerSource, IMovingHolder { }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_unit_on_a_plain_socket_or_on_a_car_is_only_a_brick(bool onCar)
    {
        var plain = _hero.Socket("Plain", ItemType.CarbonCapture);
        if (onCar)
        {
            var car = _w.Add("Cart").AddComponent<Cart>();
            plain.Transform.SetParent(car.Transform, false);
        }
        // Two hidden markers tell the effects apart: the dust belongs to placing a brick, the glow
        // to placing a working unit.
        var brickDust = _w.Add("BrickDust");
        var leverGlow = _w.Add("LeverGlow");
        brickDust.SetActive(false);
        leverGlow.SetActive(false);
        var (unit, source) = Unit("Brick", null);
        unit.ItemBrickPlace.EventParticles.Add(brickDust);
        unit.ItemPlaceTriggeredEffects.EventParticles.Add(leverGlow);
        _hero.Player.GiveItem(unit);
        _w.Frame();

        _hero.Visit(plain);
        _w.Frame();
        Assert.Same(unit, plain.Item);
        Assert.True(brickDust.ActiveSelf);
        Assert.False(leverGlow.ActiveSelf);
        Assert.False(unit.LeverEnabled);
        Assert.False(source.AllowDrag);
        Assert.Equal("PickUp", unit.pickupAnimTriggerName);
        // More than a third of the screen is well past the lever's limit, so only the missing
        // power node can explain the silence.
        Drag(source, 0.4f);
        _w.Run(0.7f);
        Assert.False(source.IsPowered);
    }
}

/// <summary>Grates on smoke vents and the carbon sources that grow a cube.</summary>
public sealed class CarbonVentTests : IDisposable
{
    private readonly PowerWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_grate_closes_while_powered_and_its_smoke_stops_but_losing_power_does_not_reopen_it()
    {
        var grate = _w.Source<CarbonGrate>("Grate", delay: 0.2f);
        var smokeObject = _w.Add("Smoke", grate.Object);
        var smoke = (ParticleEmitter)smokeObject.AddComponent(new ParticleEmitter { EmissionRate = 20f, StartLifetime = 1f });
        grate.grateOpenEffects.EventParticles.Add(smokeObject);
        var feed = _w.Source("Feed");
        // Gives the smoke time to rise, since later checks need live particles to tell stopping
        // from vanishing.
        _w.Run(0.5f);
        Assert.False(grate.IsClosed);
        Assert.True(smoke.EmissionEnabled && smoke.LiveCount > 0);

        grate.TurnOnPower(feed);
        _w.Run(0.1f);
        Assert.False(grate.IsClosed);
        // The total is now 0.3 seconds against a delay of 0.2, after being still open at 0.1.
        _w.Run(0.2f);
        Assert.True(grate.IsClosed);
        Assert.False(smoke.EmissionEnabled);
        // The smoke already risen drifts off rather than vanishing.
        Assert.True(smoke.LiveCount > 0);

        grate.RemoveInput(feed);
        // Longer than the one-second particle lifetime, so smoke still alive here would mean that
        // the grate had begun emitting again.
        _w.Run(1.5f);
        Assert.True(grate.IsClosed);
        Assert.False(smoke.EmissionEnabled);
        Assert.Equal(0, smoke.LiveCount);
    }

    [Fact]
    public void A_carbon_source_grows_one_cube_once_a_unit_is_set_in_it_and_hands_it_to_the_hero_standing_there()
    {
        var hero = new HeroFixture(_w);
        var ventObject = _w.Add("Vent");
        var vent = ventObject.AddComponent<CarbonSourceNode>();
        var holder = ventObject.AddComponent<ItemHolder>();
        holder.PickupItemType = ItemType.CarbonCapture;
        // Built outside the scene and turned into a template, so the only cube in the world is the
        // one the vent makes.
        var cubeProto = new SceneObject("Cube");
        cubeProto.AddComponent(new EnergyCube { attachToBone = AttachmentBones.LeftHand, holdingType = HoldingType.TwoHanded });
        cubeProto.AddComponent<EnergyCubePowerSource>();
        vent.EnergyCubePrefab = Template.FromObject(cubeProto);
        var smoke = (ParticleEmitter)_w.Add("Smoke", ventObject).AddComponent(new ParticleEmitter { EmissionRate = 12f });
        vent.SmokeParticles = smoke;
        var unit = hero.Device<CarbonCapture>("Unit", null, AttachmentBones.RightHand, HoldingType.TwoHanded);
        unit.Object.AddComponent<CarbonCapturePowerSource>();
        hero.Player.GiveItem(unit);
        _w.Frame();
        var cube = vent.MyCube;
        Assert.NotNull(cube);
        // The cube exists from the first frame at zero size; growing is a change of scale, not a
        // later spawn.
        Assert.Equal(Vector3.Zero, cube.Transform.LocalScale);
        Assert.Equal(ItemType.CarbonCapture, vent.UseItemType);

        // A full second without a unit leaves the cube at zero, so time alone does not start the
        // growth.
        _w.Run(1f);
        Assert.Equal(Vector3.Zero, cube.Transform.LocalScale);
        hero.StandOn(holder);
        // The vent must know who is on the node, because the finished cube goes to that player.
        vent.PlayerOnNode(hero.Player);
        holder.StartItemInteract(hero.Player);
        _w.Frame();
        Assert.True(vent.plugged);
        Assert.Equal(0f, smoke.EmissionRate);
        Assert.False(unit.LeverEnabled);
        _w.Run(0.5f);
        // Half a second gives about half size, so full growth takes roughly a second. The vent
        // keeps the cube until then.
        Assert.InRange(cube.Transform.LocalScale.X, 0.4f, 0.6f);
        Assert.False(hero.Carries(cube));
        _w.Run(0.6f);
        Assert.Equal(Vector3.One, cube.Transform.LocalScale);
        // Once handed over, the vent lets go of its reference and the cube is in the hero's hands.
        Assert.Null(vent.MyCube);
        Assert.True(hero.Carries(cube));

        // The unit goes back to the hero and in again: no second cube.
        hero.Visit(holder);
        hero.Visit(holder);
        _w.Run(1.5f);
        Assert.Null(vent.MyCube);
        Assert.Same(unit, holder.Item);
        // Inactive objects are searched too, so a hidden second cube would also be found.
        Assert.Empty(holder.Object.GetComponentsInChildren<EnergyCube>(includeInactive: true));
    }
}

/// <summary>
/// The lever pulled the way a player pulls it: Teo sets the unit on the stack, then a scripted mouse
/// drags across it and the touch-event manager picks the unit's collider over the planet's. The
/// level carries no touch cache of its own. The camera looks along +z at the unit, which stands at
/// the origin in front of a planet-sized collider.
/// </summary>
public sealed class CarbonLeverInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PowerWorld _w;
    private readonly CarbonCapture _unit;
    private readonly CarbonCapturePowerSource _source;
    private readonly Vector2 _onUnit;

    /// <summary>
    /// The planet's near surface is at z 0.5 and the unit reaches from -0.4 to 0.4, so seen from
    /// the camera at -20 the unit lies in front. The unit also carries a touch priority of its own.
    /// </summary>
    public CarbonLeverInputTests()
    {
        _w = new PowerWorld(_host);
        var camera = _w.Add("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 0, -20);
        camera.AddComponent<Camera>();
        _w.Add("TouchEvents").AddComponent<TouchEventManager>();
        var planet = _w.Add("Planet");
        planet.Transform.Position = new Vector3(0, 0, 5);
        planet.AddComponent(new SphereCollider { Radius = 4.5f });

        var hero = new HeroFixture(_w);
        var stack = hero.Socket("Stack", ItemType.CarbonCapture, powered: true);
        _unit = hero.Device<CarbonCapture>("Unit", null, AttachmentBones.RightHand, HoldingType.TwoHanded);
        _unit.Object.AddComponent(new SphereCollider { Radius = 0.4f });
        _unit.Object.AddComponent<TouchPriority>().Priority = 2;
        _source = _unit.Object.AddComponent<CarbonCapturePowerSource>();
        hero.Player.GiveItem(_unit);
        _w.Frame();
        hero.Visit(stack);
        _w.Frame();
        Assert.Same(_unit, stack.Item);
        // The screen point is taken only after the unit is on the stack, since the drag must begin
        // on its collider.
        var p = Camera.MainOf(_w.Runtime)!.WorldToScreenPoint(_unit.Transform.Position);
        _onUnit = new Vector2(p.X, p.Y);
    }

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(0.10f, false)]
    [InlineData(0.20f, true)]
    public void A_real_drag_across_the_unit_pulls_the_lever_when_long_enough(float fraction, bool toggles)
    {
        Assert.True(_unit.LeverEnabled);
        _host.Drag(_onUnit, _onUnit + new Vector2(fraction * 1080, 0), frames: 12);
        // The source measures the drag as a share of the screen's width, here allowed to be off by
        // 0.01.
        Assert.Equal(fraction, _source.DragAmount(), 0.01f);
        _w.Run(0.45f);
        Assert.False(_source.IsPowered);
        _w.Run(0.1f);
        Assert.Equal(toggles, _source.IsPowered);
    }
}
