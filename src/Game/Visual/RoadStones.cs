using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
namespace LittlePlanets.Game.Visual;

/// <summary>
/// Lays two rows of stones, the wheel tracks, along the ground under the spline of its object when
/// the level starts, so the player sees where a car can go. The stones lie on the planet's surface
/// below the spline and become one mesh under the spline's object.
/// </summary>
public sealed class RoadStones : Component
{
    public SplineComponent? Road;
    /// <summary>Distance between stones along the road.</summary>
    public float Spacing = 0.17f;
    /// <summary>Distance between the two tracks.</summary>
    public float Width = 0.3f;
    public int Seed = 5;

    /// <summary>The object holding the stone mesh, once laid.</summary>
    public SceneObject? Paving { get; private set; }

    protected override void OnStart() => Lay();

    public void Lay()
    {
        if (Paving != null) Runtime.DestroyNow(Paving);
        Paving = null;
        var road = Road ?? GetComponent<SplineComponent>();
        var planet = PlanetGround.PlanetOf(Object);
        if (road == null || planet == null)
        {
            Log.Warning($"'{Name}' needs a road spline on a planet to lay stones along.", this);
            return;
        }
        var length = road.Length;
        if (length <= 0f || Spacing <= 0f) return;
        var count = Math.Max(2, (int)MathF.Round(length / Spacing) + 1);
        var centre = planet.Transform.Position;
        var builder = new MeshBuilder(twoTone: true);
        var home = road.Transform;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)(count - 1);
            var point = road.GetPosition(t);
            var up = MathX.NormalizeSafe(point - centre);
            var side = MathX.NormalizeSafe(Vector3.Cross(up, road.GetTangent(t)));
            for (var track = 0; track < 2; track++)
            {
                var seed = Seed * 7919 + i * 2 + track;
                // Stagger the tracks by half a step so they read as paving, not as ladder rungs.
                var along = track == 0 ? 0f : 0.5f * Spacing / length;
                var at = road.GetPosition(Math.Clamp(t + along, 0f, 1f)) + side * ((track == 0 ? -0.5f : 0.5f) * Width);
                var atUp = MathX.NormalizeSafe(at - centre);
                var ground = PlanetGround.SurfacePoint(planet, atUp) ?? at;
                var localUp = MathX.NormalizeSafe(home.InverseTransformDirection(atUp));
                ArtShapes.SteppingStone(builder, home.InverseTransformPoint(ground), MathX.FromToRotation(Vector3.UnitY, localUp), seed);
            }
        }
        var paving = new SceneObject("RoadStones");
        paving.Transform.SetParent(home, keepWorldPose: false);
        var renderer = paving.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.ToMesh("RoadStones/" + Name);
        renderer.Material = ArtMaterials.World;
        paving.Layer = Object.Layer;
        Paving = paving;
    }
}
