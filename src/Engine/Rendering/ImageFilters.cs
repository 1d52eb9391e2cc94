using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>
/// A full-screen filter applied to what its camera drew. Put it on the camera's object; several
/// filters run in the order they were added.
/// </summary>
public abstract class ImageFilter : Component
{
    /// <summary>True when the filter would change the picture.</summary>
    public abstract bool IsActive { get; }
}

/// <summary>Softens the camera's picture (menus behind dialogs, depth-of-field backdrops).</summary>
public sealed class BlurFilter : ImageFilter
{
    /// <summary>Spread of each pass in pixels of the reduced picture; 0 turns the blur off.</summary>
    public float Strength = 1f;
    /// <summary>Passes; each widens the blur.</summary>
    public int Iterations = 3;
    /// <summary>The picture is reduced by this factor before blurring (1, 2 or 4).</summary>
    public int Downsample = 2;

    public override bool IsActive => Strength > 0f && Iterations > 0;
}

/// <summary>Streaks the picture outward from a point, as if zooming away from it.</summary>
public sealed class RadialBlurFilter : ImageFilter
{
    /// <summary>Centre of the streaks in the view, 0..1 with the origin at the top-left.</summary>
    public Vector2 Center = new(0.5f, 0.5f);
    /// <summary>Length of the streaks as a fraction of the distance to the centre; 0 turns it off.</summary>
    public float Strength = 0.1f;
    public int Samples = 12;

    public override bool IsActive => Strength > 0f && Samples > 1;
}
