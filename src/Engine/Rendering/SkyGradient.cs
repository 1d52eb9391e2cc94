using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>
/// Put on a camera's object: the camera fills its background with a vertical gradient from
/// <see cref="Bottom"/> to <see cref="Top"/> and a soft glow, instead of a flat clear colour.
/// Only cameras that clear colour draw it.
/// </summary>
public sealed class SkyGradient : Component
{
    public Color Top = new(0.016f, 0.024f, 0.075f);
    public Color Bottom = new(0.12f, 0.07f, 0.22f);
    /// <summary>Above 1 keeps the bottom colour low; below 1 lifts it.</summary>
    public float Exponent = 1.3f;
    /// <summary>A soft nebula-like glow; alpha is its strength.</summary>
    public Color GlowColor = new(0.2f, 0.36f, 0.62f, 0.6f);
    /// <summary>Glow centre in the view, 0..1 with the origin at the top-left.</summary>
    public Vector2 GlowCenter = new(0.7f, 0.38f);
    /// <summary>Glow radius as a fraction of the view's height.</summary>
    public float GlowRadius = 0.6f;
}

/// <summary>
/// Put on a camera's object: a field of stars at infinity, generated once from <see cref="Seed"/>,
/// drawn behind everything the camera shows.
/// </summary>
public sealed class Starfield : Component
{
    public int Count = 1400;
    public int Seed = 7;
    /// <summary>Size of the largest stars in pixels at the 1080-pixel-wide reference screen.</summary>
    public float Size = 5f;
    public float Brightness = 1f;
    public Color Tint = Color.White;
    /// <summary>How much stars flicker, 0..1.</summary>
    public float Twinkle = 0.35f;

    /// <summary>Bumped when a field changes that needs the stars generated again.</summary>
    public int Version { get; private set; }

    public void Regenerate() => Version++;
}
