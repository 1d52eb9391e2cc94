/*
 * Checks how controller changes become named joypad events and how the Plovia.joypads list follows
 * the devices. Tests change the scripted input through _host.Script, run a frame, and compare the
 * events collected in _events by a callback registered in the constructor. Frame empties that list
 * first, so each assertion sees the events of one frame only, and an empty result means that
 * nothing was repeated.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Publisher;
namespace LittlePlanets.Game.Tests.Publisher;

public sealed class JoypadBridgeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(PVJoypadEventSource Source, int Index)> _events = new();

    /// <summary>
    /// Field initialisers run before this body, so the host and the list exist when the callback is
    /// registered. Its name, "test", keeps it apart from the "menu" callbacks used below.
    /// </summary>
    public JoypadBridgeTests() => Plovia.RegisterJoypadCallback(e => _events.Add((e.source, e.joypad.index)), "test");

    public void Dispose()
    {
        _host.Runtime.Shutdown();
        _host.Dispose();
    }

    private List<PVJoypadEventSource> Frame()
    {
        _events.Clear();
        _host.RunFrame();
        return _events.Select(e => e.Source).ToList();
    }

    /// <summary>
    /// Uses Frame for its clearing and stepping and ignores its result. The copy matters because
    /// the next frame empties the same list.
    /// </summary>
    private List<(PVJoypadEventSource, int)> FrameWithIndices()
    {
        Frame();
        return _events.ToList();
    }

    [Fact]
    public void ConnectPressAndDisconnectEachReachTheCallbacksOnce()
    {
        Assert.Empty(Frame());
        // With no controller the list still holds one unconnected entry, so Plovia.joypad can be
        // read without a null check.
        var dummy = Assert.Single(Plovia.joypads);
        Assert.False(dummy.connected);
        Assert.False(Plovia.joypad.connected);

        _host.Script.ConnectGamepad(0);
        Assert.Equal([PVJoypadEventSource.Connected], Frame());
        Assert.True(Plovia.joypad.connected);
        Assert.Empty(Frame());

        _host.Script.SetGamepadButton(0, GamepadButton.South, true);
        Assert.Equal([PVJoypadEventSource.ButtonADown], Frame());
        Assert.True(Plovia.joypad.buttonA);
        Assert.Empty(Frame());

        // Held at the moment it goes, the button reports its release with the disconnection.
        _host.Script.DisconnectGamepad(0);
        // The comparison is ordered: the disconnection must come before the button's release.
        Assert.Equal([PVJoypadEventSource.Disconnected, PVJoypadEventSource.ButtonAUp], Frame());
        Assert.Empty(Frame());
        Assert.False(Plovia.joypad.connected);
    }

    [Theory]
    [InlineData(GamepadButton.East, PVJoypadEventSource.ButtonBDown, PVJoypadEventSource.ButtonBUp)]
    [InlineData(GamepadButton.West, PVJoypadEventSource.ButtonXDown, PVJoypadEventSource.ButtonXUp)]
    [InlineData(GamepadButton.North, PVJoypadEventSource.ButtonYDown, PVJoypadEventSource.ButtonYUp)]
    [InlineData(GamepadButton.LeftBumper, PVJoypadEventSource.LeftShoulderDown, PVJoypadEventSource.LeftShoulderUp)]
    [InlineData(GamepadButton.RightBumper, PVJoypadEventSource.RightShoulderDown, PVJoypadEventSource.RightShoulderUp)]
    [InlineData(GamepadButton.DPadUp, PVJoypadEventSource.DpadNorthDown, PVJoypadEventSource.DpadNorthUp)]
    [InlineData(GamepadButton.DPadDown, PVJoypadEventSource.DpadSouthDown, PVJoypadEventSource.DpadSouthUp)]
    [InlineData(GamepadButton.DPadLeft, PVJoypadEventSource.DpadWestDown, PVJoypadEventSource.DpadWestUp)]
    [InlineData(GamepadButton.DPadRight, PVJoypadEventSource.DpadEastDown, PVJoypadEventSource.DpadEastUp)]
    [InlineData(GamepadButton.Start, null, null)]
    public void EachButtonGoingDownAndUpIsNamed(GamepadButton button, PVJoypadEventSource? down, PVJoypadEventSource? up)
    {
        _host.Script.ConnectGamepad(0);
        Frame();
        _host.Script.SetGamepadButton(0, button, true);
        // Turns the optional event into a list of one or none. A null row, such as Start,
        // therefore demands that no event at all is raised.
        Assert.Equal(down is { } d ? [d] : [], Frame());
        _host.Script.SetGamepadButton(0, button, false);
        Assert.Equal(up is { } u ? [u] : [], Frame());
    }

    [Fact]
    public void SticksReportAnyMovementButNotAStillStickAndTriggersActAsButtons()
    {
        _host.Script.ConnectGamepad(0);
        Frame();
        _host.Script.SetGamepadAxis(0, GamepadAxis.LeftX, 0.001f);
        // A movement of 0.001 is enough, so no dead zone is applied before the event; a stick held
        // at the same value is then silent.
        Assert.Equal([PVJoypadEventSource.LeftThumbstick], Frame());
        Assert.Empty(Frame());
        _host.Script.SetGamepadAxis(0, GamepadAxis.RightY, -0.5f);
        Assert.Equal([PVJoypadEventSource.RightThumbstick], Frame());
        Assert.Equal(-0.5f, Plovia.joypad.rightThumbStickY.state);
        // Going from 0 to -0.5 gives a difference of +0.5, not the signed change of -0.5.
        Assert.Equal(0.5f, Plovia.joypad.rightThumbStickY.difference);
        _host.Script.SetGamepadAxis(0, GamepadAxis.LeftTrigger, 0.9f);
        // The right stick is still held at -0.5 here and adds no event of its own.
        Assert.Equal([PVJoypadEventSource.LeftTriggerDown], Frame());
    }

    [Fact]
    public void AControllerPluggedInAfterAnotherLeftTakesItsEntryAndIsAnnounced()
    {
        _host.Script.ConnectGamepad(0);
        Frame();
        _host.Script.DisconnectGamepad(0);
        Frame();
        _host.Script.ConnectGamepad(1, "Second pad");
        // The index in an event is the position in Plovia.joypads, not the device's number: device
        // 1 takes over entry 0, and device 2 later gets entry 1.
        Assert.Equal([(PVJoypadEventSource.Connected, 0)], FrameWithIndices());
        var entry = Assert.Single(Plovia.joypads);
        Assert.Equal(1, entry.device!.Index);

        // While both are present, each has its own entry.
        _host.Script.ConnectGamepad(2);
        Assert.Equal([(PVJoypadEventSource.Connected, 1)], FrameWithIndices());
        Assert.Equal(2, Plovia.joypads.Count);
    }

    [Fact]
    public void ANameRegisteredTwiceKeepsOnlyTheSecondAndUnregisteringSilencesIt()
    {
        var first = 0;
        var second = 0;
        Plovia.RegisterJoypadCallback(_ => first++, "menu");
        Plovia.RegisterJoypadCallback(_ => second++, "menu");
        _host.Script.ConnectGamepad(0);
        Frame();
        Assert.Equal((0, 1), (first, second));
        Plovia.UnregisterJoypadCallback("menu");
        _host.Script.DisconnectGamepad(0);
        Frame();
        Assert.Equal((0, 1), (first, second));
        // The "test" callback still hears the disconnection, so removing one name leaves the
        // others registered.
        Assert.Single(_events);
    }
}
