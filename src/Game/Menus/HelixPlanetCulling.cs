using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// Draws only the helix planets the camera can see: most of the spiral is above or below the
/// picture, and every planet is a whole miniature level. Planets rising towards the title shrink
/// away before they reach it, so the logo always stands on clear sky.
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
        var t = Math.Clamp((p.Y / screen.Height - HiddenAbove) / (FullBelow - HiddenAbove), 0f, 1f);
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
