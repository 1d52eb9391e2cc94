using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>
/// The screen as the game sees it, in pixels with the origin at the top-left and Y down.
/// The host writes it; the game reads it.
/// </summary>
public sealed class Screen
{
    public int Width { get; private set; } = 1080;
    public int Height { get; private set; } = 1920;
    /// <summary>Dots per inch; 96 when the monitor does not say.</summary>
    public float Dpi { get; set; } = 320f;
    /// <summary>The part of the screen free of notches and rounded corners.</summary>
    public Rect SafeArea { get; set; } = new(0, 0, 1080, 1920);
    public bool FullScreen { get; set; }
    /// <summary>Frames per second the display refreshes at.</summary>
    public int RefreshRate { get; set; } = 60;
    /// <summary>Keep the display from sleeping while the game runs.</summary>
    public bool KeepAwake { get; set; }
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
    public Vector2 Size => new(Width, Height);

    /// <summary>Raised after the size changes.</summary>
    public event Action<Screen>? Resized;

    /// <summary>Raised when the game asks for a resolution; the desktop host applies it to the window or its render target.</summary>
    public event Action<Screen>? ResolutionRequested;

    /// <summary>The game's request for a resolution (the detail level scales it): takes effect at once here and tells the host.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        FullScreen = fullScreen;
        SetSize(width, height);
        ResolutionRequested?.Invoke(this);
    }

    /// <summary>Sets the size; a safe area that was the whole screen follows it.</summary>
    public void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        var whole = SafeArea == new Rect(0, 0, Width, Height);
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        if (whole) SafeArea = new Rect(0, 0, Width, Height);
        Resized?.Invoke(this);
    }
}
