using LittlePlanets.Engine;
namespace LittlePlanets.Game.Visual;

/// <summary>
/// Stands every child of its object on the planet's real ground when the level starts: each moves
/// along the line from the planet's centre onto the surface of the planet's mesh, and turns upright
/// there. Dressing is laid out on a flat patch (or at the bare radius) and still sits on hills and
/// in hollows.
/// </summary>
public sealed class StandOnGround : Component
{
    /// <summary>How far each child sinks into the ground, so no gap shows under it on a slope.</summary>
    public float Sink = 0.02f;
    /// <summary>Turn each child so its up points away from the planet's centre.</summary>
    public bool Upright = true;

    protected override void OnStart() => Settle();

    /// <summary>Moves the children onto the ground now; children the planet's mesh misses stay where they are.</summary>
    public void Settle()
    {
        var planet = PlanetGround.PlanetOf(Object);
        if (planet == null)
        {
            Log.Warning($"'{Name}' stands on no planet: it has no ancestor tagged 'World' or with a mesh.", this);
            return;
        }
        var centre = planet.Transform.Position;
        foreach (var child in Transform.Children)
        {
            var away = MathX.NormalizeSafe(child.Position - centre);
            if (away == System.Numerics.Vector3.Zero) continue;
            if (PlanetGround.SurfacePoint(planet, away) is not { } ground) continue;
            child.Position = ground - away * Sink;
            if (Upright) child.Rotation = MathX.FromToRotation(child.Up, away) * child.Rotation;
        }
    }
}
