using System.Numerics;

namespace LittlePlanets.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// One finger on the screen (or the left mouse button as finger 0), from the frame it begins to
/// the frame it ends. The same object lives for the whole touch, so flags set on it stay.
/// </summary>
public sealed class Touch
{
    internal Touch(int fingerId, Vector2 position, double time, bool isMouse)
    {
        FingerId = fingerId;
        Position = position;
        StartPosition = position;
        StartTime = time;
        IsMouse = isMouse;
        Phase = TouchPhase.Began;
    }

    public int FingerId { get; }
    public TouchPhase Phase { get; internal set; }
    /// <summary>Screen pixels, origin top-left, Y down.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 DeltaPosition { get; internal set; }
    public Vector2 StartPosition { get; }
    /// <summary>Real seconds since start when the touch began.</summary>
    public double StartTime { get; }
    /// <summary>The left mouse button standing in for a finger.</summary>
    public bool IsMouse { get; }

    /// <summary>
    /// Set by the UI in its own input step when the touch began on a widget; the game's touch
    /// handling ignores claimed touches. It stays set for the life of the touch.
    /// </summary>
    public bool OverUI { get; set; }

    public bool IsEnding => Phase is TouchPhase.Ended or TouchPhase.Canceled;

    internal bool SeenThisFrame;

    public override string ToString() => $"finger {FingerId} {Phase} at {Position}";
}

/// <summary>A game controller as the game sees it this frame.</summary>
public sealed class Gamepad
{
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _wasDown = new bool[ButtonCount];
    private readonly float[] _axes = new float[6];
    internal static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    internal Gamepad(int index, string name)
    {
        Index = index;
        Name = name;
    }

    public int Index { get; }
    public string Name { get; internal set; }
    public bool IsConnected { get; internal set; } = true;

    /// <summary>Sticks -1..1 (Y down positive), triggers 0..1.</summary>
    public float GetAxis(GamepadAxis axis) => _axes[(int)axis];
    public bool GetButton(GamepadButton button) => _down[(int)button];
    public bool GetButtonDown(GamepadButton button) => _down[(int)button] && !_wasDown[(int)button];
    public bool GetButtonUp(GamepadButton button) => !_down[(int)button] && _wasDown[(int)button];

    internal void Update(RawGamepad? raw)
    {
        Array.Copy(_down, _wasDown, ButtonCount);
        if (raw == null)
        {
            Array.Clear(_down);
            Array.Clear(_axes);
            return;
        }
        for (var i = 0; i < ButtonCount; i++) _down[i] = raw.ButtonsDown.Contains((GamepadButton)i);
        Array.Copy(raw.Axes, _axes, Math.Min(raw.Axes.Length, _axes.Length));
    }
}
