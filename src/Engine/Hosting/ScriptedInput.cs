using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>
/// An input backend driven by a script: fingers, the mouse, keys and controllers stay as set
/// until changed, and every poll reports the present state, exactly as a device would.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly Dictionary<int, Vector2> _fingers = new();
    private readonly List<int> _fingerOrder = new();
    private readonly HashSet<Key> _keys = new();
    private readonly bool[] _mouseButtons = new bool[3];
    private readonly Dictionary<int, RawGamepad> _gamepads = new();
    private readonly List<char> _typed = new();
    private readonly int[] _clicks = new int[3];
    private float _wheel;

    public Vector2 MousePosition { get; set; }
    public bool HasFocus { get; set; } = true;

    public void PressFinger(int id, Vector2 position)
    {
        if (!_fingers.ContainsKey(id)) _fingerOrder.Add(id);
        _fingers[id] = position;
    }

    public void MoveFinger(int id, Vector2 position)
    {
        if (!_fingers.ContainsKey(id)) throw new InvalidOperationException($"finger {id} is not down");
        _fingers[id] = position;
    }

    public void ReleaseFinger(int id)
    {
        _fingers.Remove(id);
        _fingerOrder.Remove(id);
    }

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public void PressMouse(Vector2 position, int button = 0)
    {
        MousePosition = position;
        _mouseButtons[button] = true;
    }

    public void MoveMouse(Vector2 position) => MousePosition = position;

    /// <summary>A press and release that both happen before the next poll (a fast touchpad tap).</summary>
    public void ClickMouse(Vector2 position, int button = 0)
    {
        MousePosition = position;
        _clicks[button]++;
    }

    public void ReleaseMouse(int button = 0) => _mouseButtons[button] = false;

    /// <summary>Wheel steps reported by the next poll only.</summary>
    public void ScrollWheel(float steps) => _wheel += steps;

    public void KeyDown(Key key) => _keys.Add(key);
    public void KeyUp(Key key) => _keys.Remove(key);

    /// <summary>Text reported by the next poll only.</summary>
    public void Type(string text) => _typed.AddRange(text);

    public RawGamepad ConnectGamepad(int index, string name = "Scripted pad")
    {
        if (!_gamepads.TryGetValue(index, out var pad)) _gamepads[index] = pad = new RawGamepad { Index = index, Name = name };
        return pad;
    }

    public void DisconnectGamepad(int index) => _gamepads.Remove(index);

    public void SetGamepadButton(int index, GamepadButton button, bool down)
    {
        var pad = ConnectGamepad(index);
        if (down) pad.ButtonsDown.Add(button);
        else pad.ButtonsDown.Remove(button);
    }

    public void SetGamepadAxis(int index, GamepadAxis axis, float value) => ConnectGamepad(index).Axes[(int)axis] = value;

    /// <summary>Lifts every finger, button and key.</summary>
    public void ReleaseAll()
    {
        _fingers.Clear();
        _fingerOrder.Clear();
        _keys.Clear();
        Array.Clear(_mouseButtons);
    }

    public void Poll(RawInput into)
    {
        into.MousePosition = MousePosition;
        Array.Copy(_mouseButtons, into.MouseButtons, 3);
        Array.Copy(_clicks, into.MouseClicksWithinPoll, 3);
        Array.Clear(_clicks);
        into.MouseWheel = _wheel;
        _wheel = 0;
        foreach (var id in _fingerOrder) into.Touches.Add(new RawTouch(id, _fingers[id]));
        foreach (var k in _keys) into.KeysDown.Add(k);
        into.TypedText.AddRange(_typed);
        _typed.Clear();
        foreach (var pad in _gamepads.Values) into.Gamepads.Add(pad);
        into.HasFocus = HasFocus;
    }
}
