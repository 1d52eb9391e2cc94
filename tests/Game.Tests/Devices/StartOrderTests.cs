/*
 * Builds a scene by hand with a battery lying in a socket, and checks that power or charge passes
 * between them once the scene is attached. The two flags vary only the order in which components
 * are added: source and device within the battery, and battery against socket. Everything is in
 * place before AttachScene, so the parts start together.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Tests.Power;
namespace LittlePlanets.Game.Tests.Devices;

/// <summary>A device that the scene data puts in a socket works from the first frames, whatever order its parts come in.</summary>
public sealed class StartOrderTests : IDisposable
{
    private readonly PowerWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Two setups times the four combinations of the flags give the eight rows.
    /// </summary>
    [Theory]
    [InlineData("charged battery on a house socket", false, false)]
    [InlineData("charged battery on a house socket", true, false)]
    [InlineData("charged battery on a house socket", false, true)]
    [InlineData("charged battery on a house socket", true, true)]
    [InlineData("empty battery on a powered charger", false, false)]
    [InlineData("empty battery on a powered charger", true, false)]
    [InlineData("empty battery on a powered charger", false, true)]
    [InlineData("empty battery on a powered charger", true, true)]
    public void A_device_lying_in_its_socket_at_level_start_takes_effect(string setup, bool sourceBeforeDevice, bool deviceBeforeSocket)
    {
        // The word "charger" in the row's text selects the setup; a row without it gets the plain
        // house socket.
        var onCharger = setup.Contains("charger");
        var scene = new Scene("Level");
        var node = new SceneObject("Node");
        scene.Add(node);
        var model = new SceneObject("Model");
        model.Transform.SetParent(node.Transform, false);
        var deviceObject = new SceneObject("Battery");
        deviceObject.Transform.SetParent(model.Transform, false);

        void AddSocketParts()
        {
            node.AddComponent<NodeProbe>();
            node.AddComponent(onCharger ? new BatteryCharger { startPowered = true } : new PowerSource { powerOnDelay = 0.1f });
            node.AddComponent(new ItemHolder { PickupItemType = ItemType.Battery });
        }

        void AddDeviceParts()
        {
            // The battery starts at the opposite end of what is tested: empty on the charger,
            // which must raise it to 1, and with one charge on the house socket, which it must
            // power.
            var source = new BatteryPowerSource { numCharges = onCharger ? 0 : 1 };
            if (sourceBeforeDevice) deviceObject.AddComponent(source);
            deviceObject.AddComponent(new Battery());
            if (!sourceBeforeDevice) deviceObject.AddComponent(source);
        }

        // The objects and their parents already exist here, so swapping the calls changes the
        // component order and leaves the hierarchy alone.
        if (deviceBeforeSocket)
        {
            AddDeviceParts();
            AddSocketParts();
        }
        else
        {
            AddSocketParts();
            AddDeviceParts();
        }
        // This has to follow both adders, because it looks up a component from each, and precede
        // AttachScene, so that the battery is in the socket from the start.
        node.GetComponent<ItemHolder>()!.Item = deviceObject.GetComponent<Battery>();

        _w.Runtime.AttachScene(scene);
        // Half a second leaves ample room for the socket's power-on delay of 0.1 seconds.
        _w.Run(0.5f);

        var battery = deviceObject.GetComponent<BatteryPowerSource>()!;
        // The charger is found as a PowerSource too, so one lookup serves both setups.
        var socket = node.GetComponent<PowerSource>()!;
        if (onCharger)
        {
            // On the charger the link runs the other way: the battery is an output of the socket
            // and gains a charge without being powered itself.
            Assert.Equal(1, battery.numCharges);
            Assert.False(battery.IsPowered);
            Assert.Contains(battery, socket.powerOutputs);
        }
        else
        {
            Assert.True(battery.IsPowered);
            // The battery holds itself as input, and the socket holds the battery.
            Assert.Contains(battery, battery.PowerInputs);
            Assert.Contains(battery, socket.PowerInputs);
            Assert.True(socket.IsPowered);
            Assert.Equal(true, socket.Probe().Last);
        }
    }
}
