using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Tutorial;

/// <summary>Keeps a tutorial marker floating a fixed distance from the planet's centre, facing the planet.</summary>
public sealed class PointOfInterest : Component
{
    /// <summary>The planet.</summary>
    public SceneObject? World;
    /// <summary>Distance of the marker from the planet's centre.</summary>
    public float DistanceFromWorld = 4.5f;

    protected override void OnUpdate()
    {
        if (World == null || World.IsDestroyed) return;
        var p = Transform.Position;
        var c = World.Transform.Position;
        var camera = GameCamera.Main(Runtime);
        var up = camera != null ? camera.Transform.Position - p : Vector3.UnitY;
        if (up.LengthSquared() > 1e-12f) Transform.LookAt(c, Vector3.Normalize(up));
        var away = p - c;
        if (away.LengthSquared() < 1e-12f) return;
        Transform.Position = c + Vector3.Normalize(away) * DistanceFromWorld;
    }
}
