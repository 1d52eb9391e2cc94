using LittlePlanets.Engine;
namespace LittlePlanets.Game.Publisher;

/// <summary>A button now and whether it differs from the previous refresh.</summary>
public record struct PVGamepadBoolState(bool state, bool changed)
{
    public static implicit operator bool(PVGamepadBoolState s) => s.state;
}

/// <summary>An axis now and the previous value minus this one.</summary>
public record struct PVGamepadFloatState(float state, float difference)
{
    public static implicit operator float(PVGamepadFloatState s) => s.state;
}

/// <summary>One controller's sticks and buttons as of the last refresh; the y axes are down-positive.</summary>
public record struct PVJoypadState
{
    /// <summary>A trigger pulled this far counts as pressed.</summary>
    public const float TriggerPressed = 0.5f;

    public int index;
    public PVGamepadBoolState connected;
    public PVGamepadFloatState leftThumbStickX;
    public PVGamepadFloatState leftThumbStickY;
    public PVGamepadFloatState rightThumbStickX;
    public PVGamepadFloatState rightThumbStickY;
    public PVGamepadFloatState dPadX;
    public PVGamepadFloatState dPadY;
    public PVGamepadBoolState buttonA;
    public PVGamepadBoolState buttonB;
    public PVGamepadBoolState buttonX;
    public PVGamepadBoolState buttonY;
    public PVGamepadBoolState leftTrigger;
    public PVGamepadBoolState rightTrigger;
    public PVGamepadBoolState leftShoulder;
    public PVGamepadBoolState rightShoulder;
    public PVGamepadBoolState dPadWest;
    public PVGamepadBoolState dPadEast;
    public PVGamepadBoolState dPadNorth;
    public PVGamepadBoolState dPadSouth;
    public PVGamepadBoolState command;
    public Gamepad? device;

    /// <summary>Reads the device; one that has gone reports every button released and every axis at rest, once, as a change.</summary>
    public void Refresh()
    {
        var pad = device;
        var c = pad is { IsConnected: true };
        connected = new(c, c != connected.state);
        if (!c || pad == null)
        {
            Rest(ref leftThumbStickX); Rest(ref leftThumbStickY); Rest(ref rightThumbStickX); Rest(ref rightThumbStickY);
            Rest(ref dPadX); Rest(ref dPadY);
            Release(ref buttonA); Release(ref buttonB); Release(ref buttonX); Release(ref buttonY);
            Release(ref leftTrigger); Release(ref rightTrigger); Release(ref leftShoulder); Release(ref rightShoulder);
            Release(ref dPadWest); Release(ref dPadEast); Release(ref dPadNorth); Release(ref dPadSouth);
            Release(ref command);
            return;
        }
        Set(ref leftThumbStickX, pad.GetAxis(GamepadAxis.LeftX));
        Set(ref leftThumbStickY, pad.GetAxis(GamepadAxis.LeftY));
        Set(ref rightThumbStickX, pad.GetAxis(GamepadAxis.RightX));
        Set(ref rightThumbStickY, pad.GetAxis(GamepadAxis.RightY));
        var west = pad.GetButton(GamepadButton.DPadLeft);
        var east = pad.GetButton(GamepadButton.DPadRight);
        var north = pad.GetButton(GamepadButton.DPadUp);
        var south = pad.GetButton(GamepadButton.DPadDown);
        Set(ref dPadX, (east ? 1f : 0f) - (west ? 1f : 0f));
        Set(ref dPadY, (south ? 1f : 0f) - (north ? 1f : 0f));
        Set(ref buttonA, pad.GetButton(GamepadButton.South));
        Set(ref buttonB, pad.GetButton(GamepadButton.East));
        Set(ref buttonX, pad.GetButton(GamepadButton.West));
        Set(ref buttonY, pad.GetButton(GamepadButton.North));
        Set(ref leftTrigger, pad.GetAxis(GamepadAxis.LeftTrigger) >= TriggerPressed);
        Set(ref rightTrigger, pad.GetAxis(GamepadAxis.RightTrigger) >= TriggerPressed);
        Set(ref leftShoulder, pad.GetButton(GamepadButton.LeftBumper));
        Set(ref rightShoulder, pad.GetButton(GamepadButton.RightBumper));
        Set(ref dPadWest, west);
        Set(ref dPadEast, east);
        Set(ref dPadNorth, north);
        Set(ref dPadSouth, south);
        Set(ref command, pad.GetButton(GamepadButton.Start));
    }

    private static void Set(ref PVGamepadFloatState s, float value) => s = new(value, s.state - value);
    private static void Set(ref PVGamepadBoolState s, bool value) => s = new(value, value != s.state);
    private static void Rest(ref PVGamepadFloatState s) => s = new(0f, s.state);
    private static void Release(ref PVGamepadBoolState s) => s = new(false, s.state);
}

/// <summary>What a controller event is about. Analogue is never sent.</summary>
public enum PVJoypadEventSource
{
    Analogue = 0, Connected = 1, Disconnected = 2,
    ButtonADown = 3, ButtonAUp = 4, ButtonXDown = 5, ButtonXUp = 6, ButtonYDown = 7, ButtonYUp = 8, ButtonBDown = 9, ButtonBUp = 10,
    LeftThumbstick = 11, RightThumbstick = 12,
    DpadNorthUp = 13, DpadNorthDown = 14, DpadSouthUp = 15, DpadSouthDown = 16,
    DpadWestUp = 17, DpadWestDown = 18, DpadEastUp = 19, DpadEastDown = 20,
    LeftTriggerDown = 21, LeftTriggerUp = 22, RightTriggerDown = 23, RightTriggerUp = 24,
    LeftShoulderDown = 25, LeftShoulderUp = 26, RightShoulderDown = 27, RightShoulderUp = 28,
}

/// <summary>One change of one controller. The manager reuses a single instance: copy what you keep.</summary>
public sealed class PVJoypadEvent
{
    public PVJoypadEventSource source;
    public PVJoypadState joypad;
}

public delegate void PVJoypadCallback(PVJoypadEvent evt);

/// <summary>
/// A snapshot of every controller seen, refreshed once a frame, and named callbacks told of each
/// change. An entry outlives its device: the next controller plugged in takes the first entry
/// whose device has gone, so a player who swaps pads keeps index 0.
/// </summary>
[ExecutionOrder(-900)]
public sealed class PVJoypadManager : Component
{
    private readonly Dictionary<string, PVJoypadCallback> _joypadHandlers = new();
    private readonly PVJoypadState[] _dummyDevice = [default];
    private PVJoypadState[]? _joypads;
    private readonly PVJoypadEvent _evt = new();
    private Engine.Input? _input;

    public void RegisterJoypadCallback(PVJoypadCallback callback, string name) => _joypadHandlers[name] = callback;
    public void UnregisterJoypadCallback(string name) => _joypadHandlers.Remove(name);

    public IReadOnlyList<PVJoypadState> joypads => _joypads is { Length: > 0 } pads ? pads : _dummyDevice;

    /// <summary>The entry of the controller the player uses (the first one connected), or the disconnected dummy.</summary>
    public PVJoypadState activeJoypad
    {
        get
        {
            var active = Runtime.Input.Gamepads.Count > 0 ? Runtime.Input.Gamepads[0] : null;
            if (active != null)
            {
                foreach (var pad in joypads)
                    if (pad.device == active) return pad;
            }
            return _dummyDevice[0];
        }
    }

    protected override void OnUpdate()
    {
        if (_joypads == null)
        {
            _input = Runtime.Input;
            _input.GamepadConnected += OnDeviceAttached;
            _joypads = [];
            foreach (var pad in _input.Gamepads.ToArray()) OnDeviceAttached(pad);
        }
        for (var i = 0; i < _joypads.Length; i++)
        {
            _joypads[i].index = i;
            _joypads[i].Refresh();
        }
        foreach (var pad in _joypads)
        {
            _evt.joypad = pad;
            if (pad.connected.changed) SendEvent(pad.connected.state ? PVJoypadEventSource.Connected : PVJoypadEventSource.Disconnected);
            Button(pad.buttonA, PVJoypadEventSource.ButtonADown, PVJoypadEventSource.ButtonAUp);
            Button(pad.buttonB, PVJoypadEventSource.ButtonBDown, PVJoypadEventSource.ButtonBUp);
            Button(pad.buttonX, PVJoypadEventSource.ButtonXDown, PVJoypadEventSource.ButtonXUp);
            Button(pad.buttonY, PVJoypadEventSource.ButtonYDown, PVJoypadEventSource.ButtonYUp);
            Button(pad.leftShoulder, PVJoypadEventSource.LeftShoulderDown, PVJoypadEventSource.LeftShoulderUp);
            Button(pad.rightShoulder, PVJoypadEventSource.RightShoulderDown, PVJoypadEventSource.RightShoulderUp);
            Button(pad.leftTrigger, PVJoypadEventSource.LeftTriggerDown, PVJoypadEventSource.LeftTriggerUp);
            Button(pad.rightTrigger, PVJoypadEventSource.RightTriggerDown, PVJoypadEventSource.RightTriggerUp);
            Button(pad.dPadEast, PVJoypadEventSource.DpadEastDown, PVJoypadEventSource.DpadEastUp);
            Button(pad.dPadWest, PVJoypadEventSource.DpadWestDown, PVJoypadEventSource.DpadWestUp);
            Button(pad.dPadNorth, PVJoypadEventSource.DpadNorthDown, PVJoypadEventSource.DpadNorthUp);
            Button(pad.dPadSouth, PVJoypadEventSource.DpadSouthDown, PVJoypadEventSource.DpadSouthUp);
            if (pad.leftThumbStickX.difference != 0f || pad.leftThumbStickY.difference != 0f) SendEvent(PVJoypadEventSource.LeftThumbstick);
            if (pad.rightThumbStickX.difference != 0f || pad.rightThumbStickY.difference != 0f) SendEvent(PVJoypadEventSource.RightThumbstick);
        }
    }

    private void Button(PVGamepadBoolState button, PVJoypadEventSource down, PVJoypadEventSource up)
    {
        if (button.changed) SendEvent(button.state ? down : up);
    }

    private void SendEvent(PVJoypadEventSource src)
    {
        _evt.source = src;
        // A callback may register or unregister others; it sees this event's callers as they were.
        foreach (var handler in _joypadHandlers.Values.ToArray()) handler(_evt);
    }

    public void OnDeviceAttached(Gamepad device)
    {
        if (!device.IsConnected || _joypads == null) return;
        for (var i = 0; i < _joypads.Length; i++)
        {
            if (_joypads[i].device != device && _joypads[i].device is { IsConnected: true }) continue;
            // Not refreshed here: this frame's refresh then sees the change and announces Connected,
            // which a refresh now would swallow.
            _joypads[i].device = device;
            return;
        }
        Array.Resize(ref _joypads, _joypads.Length + 1);
        _joypads[^1] = new PVJoypadState { index = _joypads.Length - 1, device = device };
    }

    protected override void OnDestroyed()
    {
        if (_input != null) _input.GamepadConnected -= OnDeviceAttached;
    }
}
