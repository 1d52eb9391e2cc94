using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// Draws only the helix planets the camera can see: most of the spiral is above or below the
/// picture, and every planet is a whole miniature level.
/// </summary>
[ExecutionOrder(200)]
public class HelixPlanetCulling : Component
{
    /// <summary>Radius of a planet in world units, with room for what stands on it.</summary>
    public float PlanetRadius = 1.6f;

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
            var seen = Sees(camera, screen, item.Transform.Position);
            foreach (var r in renderers) r.Visible = seen;
        }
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
