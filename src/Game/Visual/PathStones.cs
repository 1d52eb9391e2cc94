using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Visual;

/// <summary>
/// Lays stepping stones along the paths of the planet it stands on, so the player sees where Teo
/// can walk: when the level starts, every link between two <see cref="NavNode"/>s of the planet
/// gets a row of stones along the ground, leaving a clearing round each node for Teo and what
/// stands there. The stones of nodes that share a parent become one mesh under that parent, so
/// they turn with it; links between nodes of different parents (a node on a turning segment, a
/// teleport) and links longer than <see cref="MaxLinkLength"/> are left bare.
/// </summary>
public sealed class PathStones : Component
{
    /// <summary>Distance between stones along a path.</summary>
    public float Spacing = 0.2f;
    /// <summary>Radius kept clear of stones round each node.</summary>
    public float NodeClearance = 0.18f;
    /// <summary>How far the stones wander to either side of the path's middle.</summary>
    public float Wobble = 0.035f;
    /// <summary>Links longer than this are not paved (teleport pairs, far-apart doors).</summary>
    public float MaxLinkLength = 2.5f;
    /// <summary>Stand each node on a round pad, so the stops read.</summary>
    public bool NodePads = true;
    public int Seed = 3;

    private readonly List<SceneObject> _paving = new();

    /// <summary>The objects holding the stone meshes, one per parent of paved nodes.</summary>
    public IReadOnlyList<SceneObject> Paving => _paving;

    protected override void OnStart() => Lay();

    /// <summary>Lays the stones (again); the last ones laid are removed first.</summary>
    public void Lay()
    {
        foreach (var p in _paving) Runtime.DestroyNow(p);
        _paving.Clear();
        var planet = PlanetGround.PlanetOf(Object);
        if (planet == null)
        {
            Log.Warning($"'{Name}' has no planet to lay path stones on.", this);
            return;
        }

        var byParent = new Dictionary<Transform, List<(NavNode A, NavNode B)>>();
        var pads = new Dictionary<Transform, List<NavNode>>();
        var seen = new HashSet<(int, int)>();
        foreach (var a in planet.GetComponentsInChildren<NavNode>())
        {
            if (NodePads && a.Transform.Parent is { } home)
            {
                if (!pads.TryGetValue(home, out var list)) pads[home] = list = new();
                list.Add(a);
            }
            foreach (var b in a.ConnectedNodes)
            {
                if (b == null || b.IsDestroyed || b == a) continue;
                var key = a.Object.Id < b.Object.Id ? (a.Object.Id, b.Object.Id) : (b.Object.Id, a.Object.Id);
                if (!seen.Add(key)) continue;
                var parent = a.Transform.Parent;
                if (parent == null || b.Transform.Parent != parent) continue;
                if (Vector3.Distance(a.Transform.Position, b.Transform.Position) > MaxLinkLength) continue;
                if (!byParent.TryGetValue(parent, out var links)) byParent[parent] = links = new();
                links.Add((a, b));
            }
        }

        foreach (var parent in byParent.Keys.Union(pads.Keys).ToList())
        {
            var builder = new MeshBuilder(twoTone: true);
            var stone = 0;
            var ground = GroundOf(parent, planet);
            foreach (var (a, b) in byParent.GetValueOrDefault(parent) ?? []) stone = Pave(builder, ground, parent, a.Transform.Position, b.Transform.Position, stone);
            foreach (var node in pads.GetValueOrDefault(parent) ?? []) stone = Pad(builder, ground, parent, node.Transform.Position, stone);
            if (builder.TriangleCount == 0) continue;
            var paving = new SceneObject("PathStones");
            paving.Transform.SetParent(parent, keepWorldPose: false);
            var renderer = paving.AddComponent<MeshRenderer>();
            renderer.Mesh = builder.ToMesh("PathStones/" + parent.Object.Name);
            renderer.Material = ArtMaterials.World;
            paving.Layer = parent.Object.Layer;
            _paving.Add(paving);
        }
    }

    /// <summary>
    /// What the stones of a parent's nodes lie on: a shell centred on the planet among the parent and
    /// its ancestors (a turnable plate standing proud of the ground), else the planet itself.
    /// </summary>
    private static SceneObject GroundOf(Transform parent, SceneObject planet)
    {
        for (var a = parent; a != null && a != planet.Transform; a = a.Parent)
        {
            if (a.Object.GetComponent<MeshRenderer>()?.Mesh != null && Vector3.DistanceSquared(a.Position, planet.Transform.Position) < 1e-6f) return a.Object;
        }
        return planet;
    }

    private int Pad(MeshBuilder builder, SceneObject planet, Transform parent, Vector3 at, int stone)
    {
        var up = MathX.NormalizeSafe(at - planet.Transform.Position);
        var ground = PlanetGround.SurfacePoint(planet, up) ?? at;
        var localUp = MathX.NormalizeSafe(parent.InverseTransformDirection(up));
        ArtShapes.PathPad(builder, parent.InverseTransformPoint(ground), MathX.FromToRotation(Vector3.UnitY, localUp), Seed * 7919 + stone);
        return stone + 1;
    }

    // Stones along the ground between two node positions, in the parent's space; returns the next stone number.
    private int Pave(MeshBuilder builder, SceneObject planet, Transform parent, Vector3 from, Vector3 to, int stone)
    {
        var centre = planet.Transform.Position;
        var length = Vector3.Distance(from, to);
        var free = length - 2f * NodeClearance;
        if (free <= 0f) return stone;
        var count = Math.Max(1, (int)MathF.Round(free / Spacing) + 1);
        var step = count > 1 ? free / (count - 1) : 0f;
        for (var i = 0; i < count; i++)
        {
            var t = count > 1 ? (NodeClearance + i * step) / length : 0.5f;
            var point = Vector3.Lerp(from, to, t);
            var up = MathX.NormalizeSafe(point - centre);
            var side = MathX.NormalizeSafe(Vector3.Cross(up, to - from));
            var seed = Seed * 7919 + stone;
            point += side * (Wobble * (Noise.Hash01(seed, 5) * 2f - 1f));
            up = MathX.NormalizeSafe(point - centre);
            var ground = PlanetGround.SurfacePoint(planet, up) ?? point;
            var localAt = parent.InverseTransformPoint(ground);
            var localUp = MathX.NormalizeSafe(parent.InverseTransformDirection(up));
            ArtShapes.SteppingStone(builder, localAt, MathX.FromToRotation(Vector3.UnitY, localUp), seed);
            stone++;
        }
        return stone;
    }
}
