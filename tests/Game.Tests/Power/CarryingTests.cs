/*
 * Checks how a hero takes devices out of sockets, carries them and puts them down, including the
 * carrying pose, the sounds and the power that go with it. A typical test builds sockets and
 * devices through the hero fixture, runs a frame, and then calls Visit, which stands the hero on
 * the socket's node and starts the interaction. The same call works both ways: at a filled socket
 * the hero takes the device, at an empty one he places what he carries. With an empty trigger name
 * the move is complete when Visit returns. With a clip trigger it completes at the clip's event,
 * 0.25 s in, so those tests run 0.4 s before they look at the result.
 */
using System.Numerics;
using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Tests.Power;

public sealed class CarryingTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the world exists by the time the
    /// fixture is built on it. xUnit makes a new instance for each test case, so no case sees the
    /// sockets or devices of another.
    /// </summary>
    private readonly PowerWorld _w = new();
    private readonly HeroFixture _hero;

    public CarryingTests() => _hero = new HeroFixture(_w);

    public void Dispose()
    {
        // The hook is static and would outlive this instance, so a later test would still post
        // into a finished test's list if it were not cleared here.
        AudioEventReference.PostHook = null;
        _w.Dispose();
    }

    private Player Teo => _hero.Player;

    [Theory]
    [InlineData("")]
    [InlineData(HeroFixture.PickUp)]
    public void A_pick_up_attaches_at_once_or_at_the_grab_moment_of_the_animation(string trigger)
    {
        var socket = _hero.Socket("Shelf", ItemType.EnergyCube);
        var cube = _hero.Device<EnergyCube>("Cube", socket, trigger: trigger);
        // The held position and angles are not the resting ones, so the checks at the end pass
        // only if attaching applied them.
        cube.DefaultHeldLocalPosition = new Vector3(0f, 0.1f, 0.2f);
        cube.DefaultHeldLocalEuler = new Vector3(0f, 90f, 0f);
        _w.Frame();

        _hero.Visit(socket);
        // The pick-up is booked in the inventory as soon as the visit starts it, with or without a
        // clip. Only the move to the hand waits for the animation.
        Assert.True(cube.ItemPickedUp);
        Assert.Same(cube, Teo.ItemInventory[AttachmentBones.RightHand]);
        if (trigger != "")
        {
            // Until the grab moment the device is both carried and still in the socket.
            Assert.Same(cube, socket.Item);
            Assert.Same(socket.Transform, cube.Transform.Parent);
            Assert.False(cube.isAttachedToPlayer);
            // 0.4 s lies past the clip's event at 0.25 s but short of its end at 0.5 s, so the
            // event and not the end of the clip must do the attaching.
            _w.Run(0.4f);
        }
        Assert.Null(socket.Item);
        Assert.Same(Teo.rightHand, cube.Transform.Parent);
        Assert.True(cube.isAttachedToPlayer);
        Assert.Equal(cube.DefaultHeldLocalPosition, cube.Transform.LocalPosition);
        // Compared to three decimals, because the angle is a float that may carry rounding from
        // the rotation.
        Assert.Equal(90f, cube.Transform.LocalEulerAngles.Y, 3);
    }

    [Theory]
    // Where the hero stands at the grab moment decides where the device lands.
    [InlineData("same kind elsewhere", true)]
    [InlineData("socket of another kind", false)]
    [InlineData("node without a socket", false)]
    public void A_placement_completes_on_the_node_the_hero_stands_on_at_the_grab_moment(string whereAtGrab, bool placedThere)
    {
        var first = _hero.Socket("First", ItemType.EnergyCube);
        // The device starts in no socket and reaches the hero through GiveItem below. A non-empty
        // trigger also gives it the PutDown trigger, so the placement waits for its clip.
        var cube = _hero.Device<EnergyCube>("Cube", null, trigger: HeroFixture.PickUp);
        var other = whereAtGrab switch
        {
            "same kind elsewhere" => _hero.Socket("Second", ItemType.EnergyCube),
            "socket of another kind" => _hero.Socket("Second", ItemType.Battery),
            _ => null,
        };
        // Serves as the place to stand in the row that creates no second socket, where the switch
        // yields null.
        var bare = _w.Add("Bare").AddComponent<NavNode>();
        _w.Frame();
        Teo.GiveItem(cube);

        _hero.Visit(first);
        // The first socket holds the device from the moment the placement begins, although the
        // final place is decided only at the clip's event.
        Assert.Same(cube, first.Item);
        // The hero is moved after the placement began and before its event at 0.25 s. StandOn only
        // changes his path, whereas Visit would start a second interaction.
        if (other != null) _hero.StandOn(other);
        else
        {
            Teo.CurrentPath.Clear();
            Teo.CurrentPath.Add(bare);
        }
        _w.Run(0.4f);

        if (placedThere)
        {
            Assert.Same(cube, other!.Item);
            Assert.Same(other.Transform, cube.Transform.Parent);
            Assert.Empty(Teo.ItemInventory);
        }
        else
        {
            // A refused placement undoes itself: the device is back in the inventory and on the
            // right hand, not left in the socket where the placement began.
            Assert.Same(cube, Teo.ItemInventory[AttachmentBones.RightHand]);
            Assert.Same(Teo.rightHand, cube.Transform.Parent);
        }
    }

    [Fact]
    public void Devices_on_different_attachment_points_are_carried_together_and_a_taken_point_refuses_another()
    {
        var shelf = _hero.Socket("Shelf", ItemType.EnergyCube);
        var rack = _hero.Socket("Rack", ItemType.EnergyCube);
        var dock = _hero.Socket("Dock", ItemType.Battery);
        var cube = _hero.Device<EnergyCube>("Cube", shelf);
        var spare = _hero.Device<EnergyCube>("Spare", rack);
        // The cube and the spare both use the default right hand, while the battery goes on the
        // back. Only the spare therefore competes with something already carried.
        var battery = _hero.Device<Battery>("Battery", dock, AttachmentBones.Back, HoldingType.None);
        _w.Frame();

        _hero.Visit(shelf);
        _hero.Visit(dock);
        Assert.True(_hero.Carries(cube));
        Assert.True(_hero.Carries(battery));
        Assert.Same(Teo.back, battery.Transform.Parent);

        Assert.False(Teo.CanPickupItem(spare));
        // The visit goes to a filled socket with the right hand taken. Nothing is swapped: the
        // spare stays in the rack and is not marked as picked up.
        _hero.Visit(rack);
        Assert.Same(spare, rack.Item);
        Assert.False(spare.ItemPickedUp);
        Assert.Same(battery, Teo.GetItemOfType(ItemType.Battery));
    }

    [Theory]
    [InlineData(HoldingType.OneHanded, "IsCarrying1Hander")]
    [InlineData(HoldingType.TwoHanded, "IsCarrying2Hander")]
    [InlineData(HoldingType.None, null)]
    public void The_carrying_pose_follows_the_holding_type_from_attach_to_placement(HoldingType holding, string? poseBool)
    {
        var shelf = _hero.Socket("Shelf", ItemType.EnergyCube);
        var cube = _hero.Device<EnergyCube>("Cube", shelf, holding: holding);
        _w.Frame();

        _hero.Visit(shelf);
        // For HoldingType.None the expected name is null, which equals neither string, so both
        // bools must be false. For OneHanded the first must be true and the second false.
        foreach (var name in new[] { "IsCarrying1Hander", "IsCarrying2Hander" }) Assert.Equal(name == poseBool, _hero.Animator.GetBool(name));
        // The shelf was emptied by the first visit, so this second one puts the cube back and must
        // end the pose.
        _hero.Visit(shelf);
        Assert.Same(cube, shelf.Item);
        Assert.False(_hero.Animator.GetBool("IsCarrying1Hander"));
        Assert.False(_hero.Animator.GetBool("IsCarrying2Hander"));
    }

    /// <summary>
    /// C# lets an enum variable hold a number that has no named member, so the lookup has to answer
    /// null for 4 and -1 instead of failing.
    /// </summary>
    [Fact]
    public void Attachment_points_are_found_by_value_and_none_outside_the_four()
    {
        Assert.Same(Teo.leftHand, Teo.GetAttachementBone(AttachmentBones.LeftHand));
        Assert.Same(Teo.rightHand, Teo.GetAttachementBone(AttachmentBones.RightHand));
        Assert.Same(Teo.back, Teo.GetAttachementBone(AttachmentBones.Back));
        Assert.Same(Teo.head, Teo.GetAttachementBone(AttachmentBones.Head));
        Assert.Null(Teo.GetAttachementBone((AttachmentBones)4));
        Assert.Null(Teo.GetAttachementBone((AttachmentBones)(-1)));
    }

    [Theory]
    [InlineData("accepts nothing")]
    [InlineData("placement not allowed")]
    [InlineData("locked by the tutorial")]
    [InlineData("another kind")]
    public void An_empty_socket_that_may_not_take_the_device_stays_empty(string rule)
    {
        // Two rows block the device by the socket's kind. The other two keep the matching kind, so
        // that the flag or the lock set below is the only thing that can refuse it.
        var socket = _hero.Socket("Socket", rule switch
        {
            "accepts nothing" => ItemType.MAX,
            "another kind" => ItemType.Battery,
            _ => ItemType.EnergyCube,
        });
        if (rule == "placement not allowed") socket.allowItemPlacement = false;
        if (rule == "locked by the tutorial") socket.Object.SendMessage("OnTutorialLock");
        var cube = _hero.Device<EnergyCube>("Cube", null);
        _w.Frame();
        Teo.GiveItem(cube);

        _hero.Visit(socket);
        Assert.False(socket.HasItem());
        Assert.True(_hero.Carries(cube));

        // Both restrictions are lifted whichever row runs. The rows that fail by kind would still
        // refuse, so only the other two go on to show that the same socket now accepts the device.
        socket.Object.SendMessage("OnTutorialUnlock");
        socket.allowItemPlacement = true;
        if (rule is "placement not allowed" or "locked by the tutorial")
        {
            _hero.Visit(socket);
            Assert.Same(cube, socket.Item);
        }
    }

    [Fact]
    public void A_placed_device_sits_on_the_socket_model_with_its_held_scale_and_the_hero_turns_to_it()
    {
        var socket = _hero.Socket("Socket", ItemType.EnergyCube, withVisual: true);
        var cube = _hero.Device<EnergyCube>("Cube", null);
        // Scale and position are treated differently on placement: the held scale of 0.5 must
        // survive, while the held position (1, 2, 3) must give way to zero on the model.
        cube.DefaultHeldLocalScale = new Vector3(0.5f);
        cube.DefaultHeldLocalPosition = new Vector3(1f, 2f, 3f);
        _w.Frame();
        Teo.GiveItem(cube);

        _hero.Visit(socket);
        var model = socket.GetVisualDescriptor()!.VisualObject!;
        // The hero's interaction target is the model and not the socket's own object, because the
        // socket has a visual descriptor.
        Assert.Same(model, Teo.InteractObject);
        Assert.Same(model.Transform, cube.Transform.Parent);
        Assert.Same(model.Transform, cube.NodeTransform);
        Assert.Equal(Vector3.Zero, cube.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, cube.Transform.LocalRotation);
        Assert.Equal(new Vector3(0.5f), cube.Transform.LocalScale);
        Assert.False(cube.isAttachedToPlayer);
    }

    [Fact]
    public void Pick_up_effects_play_only_for_a_real_pick_up_and_powered_effects_once_per_power_on()
    {
        var posted = new List<string>();
        AudioEventReference.PostHook = (name, _) => posted.Add(name);
        var shelf = _hero.Socket("Shelf", ItemType.EnergyCube, powered: true);
        var given = _hero.Device<EnergyCube>("Given", null);
        // The cube goes to the left hand because the given device will occupy the right one, and a
        // taken attachment point would refuse the pick-up.
        var cube = _hero.Device<EnergyCube>("Cube", shelf, AttachmentBones.LeftHand);
        var source = cube.Object.AddComponent<SelfPoweringSource>();
        foreach (var item in new[] { given, cube })
        {
            item.ItemPickupEffects.EventSound.Name = item.Name + "_Pickup";
            item.ItemPoweredEffects.EventSound.Name = item.Name + "_Powered";
        }
        _w.Frames(3);
        // The cube powers itself while lying in the shelf, so its powered sound comes first. The
        // other device has no source and stays silent.
        Assert.Equal(["Cube_Powered"], posted);

        Teo.GiveItem(given);
        _hero.Visit(shelf);
        // Given_Pickup is missing from the list because GiveItem hands a device over without the
        // effects of a pick-up. Only the visit to the shelf posts one.
        Assert.Equal(["Cube_Powered", "Cube_Pickup"], posted);

        // A second power-on without a power-off in between plays nothing more.
        source.TurnOnPower(source);
        source.TurnOffPower();
        source.TurnOnPower(source);
        _w.Frames(3);
        // No frame passes between the switch-off and the switch-on above, and the count stays at
        // 1. Below, two frames run after the switch-off, and the next power-on raises it to 2.
        Assert.Equal(1, posted.Count(p => p == "Cube_Powered"));
        source.TurnOffPower();
        _w.Frames(2);
        source.TurnOnPower(source);
        _w.Frames(2);
        Assert.Equal(2, posted.Count(p => p == "Cube_Powered"));
    }

    [Fact]
    public void Placing_a_device_that_powers_itself_feeds_the_socket_and_taking_it_cuts_the_feed()
    {
        var socket = _hero.Socket("Socket", ItemType.EnergyCube, powered: true);
        var socketSource = socket.GetComponent<PowerSource>()!;
        var cube = _hero.Device<EnergyCube>("Cube", null);
        var source = cube.Object.AddComponent<SelfPoweringSource>();
        _w.Frame();
        Teo.GiveItem(cube);
        // The rule of this source holds at all times, yet it is off while carried: it is consulted
        // on placement, not on being handed over.
        Assert.False(source.IsPowered);

        _hero.Visit(socket);
        Assert.True(source.IsPowered);
        // The placement itself adds the socket's source to the outputs. The frames that follow
        // give the power time to reach it and its probe.
        Assert.Contains(socketSource, source.powerOutputs);
        _w.Frames(3);
        Assert.True(socketSource.IsPowered);
        Assert.Equal(true, socketSource.Probe().Last);

        // A run-time link made while it lies there goes with it too.
        var linked = _w.Source("Linked");
        // The source is already on, so the new link is powered within this call and needs no
        // frame.
        source.AddConnection(linked);
        Assert.True(linked.IsPowered);

        _hero.Visit(socket);
        // These checks follow the visit without a frame between, so taking the device clears its
        // outputs, both the socket and the added link, and switches them off at once.
        Assert.Empty(source.powerOutputs);
        Assert.False(source.IsPowered);
        Assert.False(socketSource.IsPowered);
        Assert.False(linked.IsPowered);
    }

    [Theory]
    [InlineData(ItemType.Battery, null)]
    [InlineData(ItemType.MAX, "Could not find material matching type: MAX")]
    public void A_socket_ring_takes_the_glow_of_its_kind_or_says_it_has_none(ItemType kind, string? logged)
    {
        using var log = new LogLines();
        var socket = _hero.Socket("Socket", kind);
        var ring = _w.Add("Ring", socket.Object).AddComponent<MeshRenderer>();
        // Neither material has an alpha of 1, so the opaque colour expected below cannot come from
        // using one unchanged. Battery must give (0, 1, 0, 1), and MAX, which has no setting, (1,
        // 1, 1, 1).
        var plain = new Material("Plain", "Additive") { Color = new Color(1f, 1f, 1f, 0.2f) };
        ring.Material = plain;
        var green = new Material("Green", "Additive") { Color = new Color(0f, 1f, 0f, 0.5f) };
        socket.Object.AddComponent(new SetGlowColor { glowRenderer = ring, itemGlowSettings = [new ItemGlowMaterialSettings { type = ItemType.Battery, material = green }] });
        _w.Frame();

        Assert.Equal(logged != null, log.Has(LogLevel.Info, logged ?? ""));
        // Its own copy, fully opaque, of the kind's material or of the one it had.
        Assert.NotSame(plain, ring.Material);
        Assert.NotSame(green, ring.Material);
        Assert.Equal((kind == ItemType.Battery ? green : plain).Color.WithAlpha(1f), ring.Material!.Color);
    }
}

/// <summary>A device source whose rule always holds.</summary>
internal sealed class SelfPoweringSource : ItemPowerSource
{
    public override bool ShouldPowerOnPlacement() => true;
}
