using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>
/// The input model, read once per frame at the input step from an <see cref="IInputBackend"/>:
/// touches with phases (the left mouse button is finger 0 while no finger touches the screen),
/// the mouse, keys (Escape is the back key) and game controllers. It runs first among the input
/// step's systems so that the UI can claim touches (<see cref="Touch.OverUI"/>) in its own input step.
/// </summary>
public sealed class Input : EngineSystem
{
    private static readonly int KeyCount = (int)Enum.GetValues<Key>().Max() + 1;

    private readonly RawInput _raw = new();
    private readonly List<Touch> _touches = new();
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysBefore = new bool[KeyCount];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _mouseBefore = new bool[3];
    // Clicks that began and ended between two polls, each played as one frame down and one up.
    private readonly int[] _clicksOwed = new int[3];
    private readonly bool[] _clickHeld = new bool[3];
    private readonly List<char> _typed = new();
    private readonly List<Gamepad> _gamepads = new();
    private bool _rawFocus = true;
    private bool _firstPoll = true;

    public override int Order => -1000;

    /// <summary>Where raw input comes from; none gives an idle input (no touches, no keys).</summary>
    public IInputBackend? Backend { get; set; }

    // ---------------------------------------------------------------- touches

    /// <summary>This frame's touches in the order they began, including those that ended this frame.</summary>
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The touch of a finger this frame, or null.</summary>
    public Touch? GetTouchById(int fingerId)
    {
        foreach (var t in _touches) if (t.FingerId == fingerId) return t;
        return null;
    }

    // ---------------------------------------------------------------- mouse

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel steps this frame, positive away from the user.</summary>
    public float MouseWheel { get; private set; }
    /// <summary>0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => _mouse[button];
    public bool GetMouseButtonDown(int button) => _mouse[button] && !_mouseBefore[button];
    public bool GetMouseButtonUp(int button) => !_mouse[button] && _mouseBefore[button];

    /// <summary>
    /// The cursor shape asked for this frame. Whatever points at something clickable sets it in
    /// its step; the next input step shows it and falls back to the default, so a shape lasts only
    /// while someone keeps asking for it.
    /// </summary>
    public CursorShape Cursor { get; set; }

    /// <summary>The cursor shape shown now.</summary>
    public CursorShape ShownCursor { get; private set; }

    private void ApplyCursor()
    {
        var wanted = Cursor;
        Cursor = CursorShape.Default;
        if (wanted == ShownCursor) return;
        ShownCursor = wanted;
        (Backend as ICursorBackend)?.SetCursor(wanted);
    }

    // ---------------------------------------------------------------- keys

    public bool GetKey(Key key) => _keys[(int)key];
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_keysBefore[(int)key];
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _keysBefore[(int)key];
    /// <summary>The device's back key (Escape) went down this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);
    /// <summary>Characters typed this frame.</summary>
    public IReadOnlyList<char> TypedText => _typed;

    // ---------------------------------------------------------------- game controllers

    /// <summary>Connected controllers.</summary>
    public IReadOnlyList<Gamepad> Gamepads => _gamepads;
    public Gamepad? GetGamepad(int index)
    {
        foreach (var g in _gamepads) if (g.Index == index) return g;
        return null;
    }

    public event Action<Gamepad>? GamepadConnected;

    /// <summary>What the player last used: a press of a key or a controller, or a move or press of the pointer.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;
    public event Action<Gamepad>? GamepadDisconnected;

    // ---------------------------------------------------------------- the input step

    protected internal override void OnInput()
    {
        ApplyCursor();
        _raw.Clear();
        Backend?.Poll(_raw);

        if (_firstPoll || _raw.HasFocus != _rawFocus)
        {
            // Edge-triggered, so a host that reports focus itself is not overruled every frame.
            if (!_firstPoll || !_raw.HasFocus) Runtime.Platform.SetFocus(_raw.HasFocus);
            _rawFocus = _raw.HasFocus;
            _firstPoll = false;
        }

        var mouse = _raw.MousePosition;
        MouseDelta = mouse - MousePosition;
        MousePosition = mouse;
        MouseWheel = _raw.MouseWheel;
        Array.Copy(_mouse, _mouseBefore, 3);
        for (var i = 0; i < 3; i++) _mouse[i] = MouseButtonNow(i);

        Array.Copy(_keys, _keysBefore, KeyCount);
        Array.Clear(_keys);
        foreach (var k in _raw.KeysDown)
        {
            if ((int)k >= 0 && (int)k < KeyCount) _keys[(int)k] = true;
        }
        _typed.Clear();
        _typed.AddRange(_raw.TypedText);

        UpdateTouches();
        UpdateGamepads();
        UpdateLastDevice();
    }

    private void UpdateLastDevice()
    {
        if (_raw.KeysDown.Count > 0) LastDevice = InputDevice.Keyboard;
        foreach (var pad in _raw.Gamepads)
        {
            if (pad.ButtonsDown.Count > 0 || SticksMoved(pad.Axes)) LastDevice = InputDevice.Controller;
        }
        // Only a real move of the pointer: a jitter of a pixel is not the player reaching for the mouse.
        if (_touches.Count > 0 || _mouse[0] || _mouse[1] || MouseDelta.LengthSquared() > 16f) LastDevice = InputDevice.Pointer;
    }

    /// <summary>Either stick pushed past half way; the triggers do not count.</summary>
    private static bool SticksMoved(float[] axes)
    {
        for (var i = 0; i < Math.Min(4, axes.Length); i++)
        {
            if (MathF.Abs(axes[i]) > 0.5f) return true;
        }
        return false;
    }

    /// <summary>A held button as reported, or a quick click owed: down for this frame, up the next.</summary>
    private bool MouseButtonNow(int i)
    {
        var held = _raw.MouseButtons[i];
        // A few owed clicks at most: a burst is not replayed for seconds afterwards.
        _clicksOwed[i] = Math.Min(2, _clicksOwed[i] + Math.Max(0, _raw.MouseClicksWithinPoll[i]));
        if (_clickHeld[i])
        {
            _clickHeld[i] = false;
            return false;
        }
        if (held || _clicksOwed[i] == 0 || _mouseBefore[i]) return held;
        _clicksOwed[i]--;
        _clickHeld[i] = true;
        return true;
    }

    private void UpdateTouches()
    {
        // Touches that ended last frame are gone now.
        _touches.RemoveAll(static t => t.IsEnding);
        foreach (var t in _touches) t.SeenThisFrame = false;

        var now = Runtime.Time.RealSecondsSinceStart;
        var focused = _raw.HasFocus;
        if (focused && _raw.Touches.Count > 0)
        {
            foreach (var t in _touches)
            {
                // A finger on the screen takes over from the mouse.
                if (t.IsMouse) { t.Phase = TouchPhase.Canceled; t.DeltaPosition = Vector2.Zero; t.SeenThisFrame = true; }
            }
            foreach (var raw in _raw.Touches) Track(raw.Id, raw.Position, false, now);
        }
        else if (focused && _mouse[0])
        {
            Track(0, MousePosition, true, now);
        }

        foreach (var t in _touches)
        {
            if (t.SeenThisFrame || t.IsEnding) continue;
            t.Phase = focused ? TouchPhase.Ended : TouchPhase.Canceled;
            t.DeltaPosition = Vector2.Zero;
        }
    }

    private void Track(int id, Vector2 position, bool isMouse, double now)
    {
        foreach (var t in _touches)
        {
            if (t.FingerId != id || t.IsEnding || t.IsMouse != isMouse) continue;
            t.SeenThisFrame = true;
            t.DeltaPosition = position - t.Position;
            t.Position = position;
            t.Phase = t.DeltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            return;
        }
        _touches.Add(new Touch(id, position, now, isMouse) { SeenThisFrame = true });
    }

    private void UpdateGamepads()
    {
        for (var i = _gamepads.Count - 1; i >= 0; i--)
        {
            var pad = _gamepads[i];
            RawGamepad? raw = null;
            foreach (var r in _raw.Gamepads) if (r.Index == pad.Index) { raw = r; break; }
            if (raw != null) continue;
            pad.Update(null);
            pad.IsConnected = false;
            _gamepads.RemoveAt(i);
            GamepadDisconnected?.Invoke(pad);
        }
        foreach (var raw in _raw.Gamepads)
        {
            var pad = GetGamepad(raw.Index);
            if (pad == null)
            {
                pad = new Gamepad(raw.Index, raw.Name);
                _gamepads.Add(pad);
                pad.Update(raw);
                GamepadConnected?.Invoke(pad);
                continue;
            }
            pad.Name = raw.Name;
            pad.Update(raw);
        }
    }
}
