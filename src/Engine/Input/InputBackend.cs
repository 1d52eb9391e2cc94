using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>
/// Where raw input comes from: the desktop window or a script (headless tests). The input system
/// calls <see cref="Poll"/> once per frame at the input step and derives phases and deltas itself.
/// </summary>
public interface IInputBackend
{
    void Poll(RawInput into);
}

/// <summary>A backend that can change the shape of the mouse cursor over its window.</summary>
public interface ICursorBackend
{
    void SetCursor(CursorShape shape);
}

/// <summary>Shapes of the mouse cursor.</summary>
public enum CursorShape
{
    Default,
    /// <summary>Over something a click would act on.</summary>
    PointingHand,
}

/// <summary>One frame's raw device state, in screen pixels (origin top-left, Y down).</summary>
public sealed class RawInput
{
    public Vector2 MousePosition;
    /// <summary>Left, right, middle.</summary>
    public readonly bool[] MouseButtons = new bool[3];
    /// <summary>
    /// Presses of each button that went down and came up again since the previous poll, which
    /// the held state above cannot show. Only a backend that sees the window's button events can
    /// report them; one that reads held state leaves them 0.
    /// </summary>
    public readonly int[] MouseClicksWithinPoll = new int[3];
    public float MouseWheel;
    /// <summary>Fingers touching the screen now; ids stay the same while a finger stays down.</summary>
    public readonly List<RawTouch> Touches = new();
    public readonly HashSet<Key> KeysDown = new();
    public readonly List<char> TypedText = new();
    public readonly List<RawGamepad> Gamepads = new();
    /// <summary>False while the window does not have the focus.</summary>
    public bool HasFocus = true;

    public void Clear()
    {
        MouseWheel = 0;
        Touches.Clear();
        KeysDown.Clear();
        TypedText.Clear();
        Gamepads.Clear();
        Array.Clear(MouseButtons);
        Array.Clear(MouseClicksWithinPoll);
    }
}

public readonly record struct RawTouch(int Id, Vector2 Position);

public sealed class RawGamepad
{
    public int Index;
    public string Name = "";
    /// <summary>Left stick X/Y, right stick X/Y, left trigger, right trigger; sticks -1..1 with Y down positive, triggers 0..1.</summary>
    public readonly float[] Axes = new float[6];
    public readonly HashSet<GamepadButton> ButtonsDown = new();
}

public enum GamepadButton
{
    South, East, West, North,
    LeftBumper, RightBumper, Back, Start, Guide,
    LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>Keyboard keys the game and its development tools use. Escape is the device's back key.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    Escape, Enter, Space, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, PageUp, PageDown, Home, End,
}

/// <summary>Indices into <see cref="RawGamepad.Axes"/>.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>Kinds of device a player plays with, for prompts that name what to press.</summary>
public enum InputDevice { Pointer, Keyboard, Controller }
