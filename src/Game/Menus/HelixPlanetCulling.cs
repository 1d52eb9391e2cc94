using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// Draws only the helix planets the camera can see: most of the spiral is above or below the
/// picture, and every planet is a whole miniature level. Planets rising towards the title shrink
/// away before they reach it, so the logo always stands on clear sky; planets further down the
/// spiral shrink the same way as they pass behind the play button, so it stands on clear sky too.
/// </summary>
[ExecutionOrder(200)]
public class HelixPlanetCulling : Component
{
    /// <summary>Radius of a planet in world units, with room for what stands on it.</summary>
    public float PlanetRadius = 1.6f;
    /// <summary>Screen height (a fraction from the top) at which a rising planet has shrunk to nothing: the title's lower edge.</summary>
    public float HiddenAbove = 0.22f;
    /// <summary>Screen height (a fraction from the top) below which a planet is at its full size.</summary>
    public float FullBelow = 0.42f;
    /// <summary>Screen width (a fraction from the left) of the play button's centre.</summary>
    public float ButtonCentreX = 0.5f;
    /// <summary>Screen height (a fraction from the top) above which a planet is at its full size near the button: below the front planet.</summary>
    public float FullAboveButton = 0.62f;
    /// <summary>Screen height (a fraction from the top) at which a planet near the button has shrunk to nothing: the button's upper edge.</summary>
    public float HiddenAtButton = 0.78f;
    /// <summary>Half the width (a fraction of the screen's) of the band over the button where planets have gone.</summary>
    public float ButtonHalfWidth = 0.2f;
    /// <summary>How far (a fraction of the screen's width) beyond that band planets grow back to full size.</summary>
    public float ButtonSoftEdge = 0.18f;

    private readonly Dictionary<LevelSelectItem, MeshRenderer[]> _renderers = new();
    private readonly List<LevelSelectItem> _items = new();

    protected override void OnLateUpdate()
    {
        var camera = Camera.MainOf(Runtime);
        if (camera == null) return;
        _items.Clear();
        foreach (var child in Transform.Children)
        {
            var item = child.Object.GetComponent<LevelSelectItem>();
            if (item != null) _items.Add(item);
        }
        var screen = Runtime.Screen;
        foreach (var item in _items)
        {
            if (!_renderers.TryGetValue(item, out var renderers))
                _renderers[item] = renderers = item.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
            var size = SizeAt(camera, screen, item.Transform.Position);
            // The collider shrinks with it, so a planet that has gone cannot be tapped either.
            item.Transform.LocalScale = Vector3.One * Math.Max(size, 0.001f);
            var seen = size > 0.02f && Sees(camera, screen, item.Transform.Position);
            foreach (var r in renderers) r.Visible = seen;
        }
    }

    private float SizeAt(Camera camera, Screen screen, Vector3 centre)
    {
        var p = camera.WorldToScreenPoint(centre);
        if (p.Z <= 0f || FullBelow <= HiddenAbove) return 1f;
        var y = p.Y / screen.Height;
        var title = Smooth((y - HiddenAbove) / (FullBelow - HiddenAbove));
        if (FullAboveButton >= HiddenAtButton || ButtonSoftEdge <= 0f) return title;
        // Near the button: gone at its height, whole again above it or well to either side.
        var below = Smooth((y - FullAboveButton) / (HiddenAtButton - FullAboveButton));
        var across = 1f - Smooth((MathF.Abs(p.X / screen.Width - ButtonCentreX) - ButtonHalfWidth) / ButtonSoftEdge);
        return title * (1f - below * across);
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private bool Sees(Camera camera, Screen screen, Vector3 centre)
    {
        var p = camera.WorldToScreenPoint(centre);
        if (p.Z <= 0f) return false;
        var edge = camera.WorldToScreenPoint(centre + camera.Transform.Up * PlanetRadius);
        var margin = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(edge.X, edge.Y)) + 4f;
        return p.X > -margin && p.X < screen.Width + margin && p.Y > -margin && p.Y < screen.Height + margin;
    }
}
