using System.Numerics;
using Raylib_cs;
using RlAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;

namespace LittlePlanets.Engine.Desktop;

/// <summary>
/// Raw input from the raylib window: mouse, keyboard, typed text, touch points and up to four
/// game controllers. Positions are window pixels with the origin at the top-left.
/// </summary>
public sealed class RaylibInputBackend : IInputBackend, ICursorBackend
{
    private const int MaxGamepads = 4;
    private static readonly Key[] _keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly (GamepadButton Ours, RlGamepadButton Theirs)[] _buttons =
    [
        (GamepadButton.South, RlGamepadButton.RightFaceDown),
        (GamepadButton.East, RlGamepadButton.RightFaceRight),
        (GamepadButton.West, RlGamepadButton.RightFaceLeft),
        (GamepadButton.North, RlGamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, RlGamepadButton.LeftTrigger1),
        (GamepadButton.RightBumper, RlGamepadButton.RightTrigger1),
        (GamepadButton.Back, RlGamepadButton.MiddleLeft),
        (GamepadButton.Start, RlGamepadButton.MiddleRight),
        (GamepadButton.Guide, RlGamepadButton.Middle),
        (GamepadButton.LeftStick, RlGamepadButton.LeftThumb),
        (GamepadButton.RightStick, RlGamepadButton.RightThumb),
        (GamepadButton.DPadUp, RlGamepadButton.LeftFaceUp),
        (GamepadButton.DPadDown, RlGamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RlGamepadButton.LeftFaceLeft),
        (GamepadButton.DPadRight, RlGamepadButton.LeftFaceRight),
    ];

    /// <summary>Fills <paramref name="into"/> with this frame's state. Needs the open window.</summary>
    public void Poll(RawInput into)
    {
        into.Clear();
        into.HasFocus = Raylib.IsWindowFocused();
        into.MousePosition = Raylib.GetMousePosition();
        into.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        into.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        into.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        // MouseClicksWithinPoll stays 0 here: raylib's own window callback overwrites one held
        // state per button (it queues keys, not buttons), its gesture recogniser turns a press
        // and release in one poll back into "no gesture", and the window library is linked into
        // it with hidden symbols, so no callback of ours can be installed. A press and release
        // between two frames therefore never reaches us from this backend.
        into.MouseWheel = Raylib.GetMouseWheelMove();

        foreach (var k in _keys)
        {
            if (Raylib.IsKeyDown(ToRaylib(k))) into.KeysDown.Add(k);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c <= char.MaxValue) into.TypedText.Add((char)c);
        }

        var touches = Raylib.GetTouchPointCount();
        for (var i = 0; i < touches; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            // On the desktop raylib reports the pressed mouse as touch 0; the input system already treats the mouse as finger 0.
            if (IsMouseEcho(touches, into.MouseButtons[0], into.MousePosition, p)) continue;
            into.Touches.Add(new RawTouch(Raylib.GetTouchPointId(i), p));
        }

        for (var g = 0; g < MaxGamepads; g++)
        {
            if (!Raylib.IsGamepadAvailable(g)) continue;
            var pad = new RawGamepad { Index = g, Name = Raylib.GetGamepadName_(g) ?? "" };
            pad.Axes[(int)GamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(g, RlAxis.LeftX);
            pad.Axes[(int)GamepadAxis.LeftY] = Raylib.GetGamepadAxisMovement(g, RlAxis.LeftY);
            pad.Axes[(int)GamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(g, RlAxis.RightX);
            pad.Axes[(int)GamepadAxis.RightY] = Raylib.GetGamepadAxisMovement(g, RlAxis.RightY);
            pad.Axes[(int)GamepadAxis.LeftTrigger] = TriggerToUnit(Raylib.GetGamepadAxisMovement(g, RlAxis.LeftTrigger));
            pad.Axes[(int)GamepadAxis.RightTrigger] = TriggerToUnit(Raylib.GetGamepadAxisMovement(g, RlAxis.RightTrigger));
            foreach (var (ours, theirs) in _buttons)
            {
                if (Raylib.IsGamepadButtonDown(g, theirs)) pad.ButtonsDown.Add(ours);
            }
            into.Gamepads.Add(pad);
        }
    }

    /// <summary>Needs the open window.</summary>
    public void SetCursor(CursorShape shape) =>
        Raylib.SetMouseCursor(shape == CursorShape.PointingHand ? MouseCursor.PointingHand : MouseCursor.Default);

    /// <summary>raylib reports triggers from -1 (released) to 1 (pressed).</summary>
    internal static float TriggerToUnit(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    internal static bool IsMouseEcho(int touchCount, bool mouseDown, Vector2 mouse, Vector2 touch) =>
        touchCount == 1 && mouseDown && Vector2.DistanceSquared(mouse, touch) < 1f;

    /// <summary>Our key to raylib's.</summary>
    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Num0 and <= Key.Num9 => KeyboardKey.Zero + (key - Key.Num0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        Key.Escape => KeyboardKey.Escape,
        Key.Enter => KeyboardKey.Enter,
        Key.Space => KeyboardKey.Space,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.Delete => KeyboardKey.Delete,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Minus => KeyboardKey.Minus,
        Key.Equal => KeyboardKey.Equal,
        Key.PageUp => KeyboardKey.PageUp,
        Key.PageDown => KeyboardKey.PageDown,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        _ => KeyboardKey.Null,
    };
}
