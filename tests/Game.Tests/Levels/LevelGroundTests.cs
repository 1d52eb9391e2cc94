using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Tests.Menus;
using LittlePlanets.Game.Visual;
namespace LittlePlanets.Game.Tests.Levels;

/// <summary>
/// What stands on a shipped planet, on each twin of a pair, stands on dry land and on the ground:
/// dressing, creatures, props, power poles, windsocks and the clean-up's saplings and rubbish. The
/// sea is the faces painted water once the planet is clean, which is what the player sees a tree
/// standing in.
/// </summary>
public sealed class LevelGroundTests : IDisposable
{
    private readonly HeadlessHost _host;

    public LevelGroundTests()
    {
        ArtKit.RegisterAll();
        _host = new HeadlessHost { FrameTime = 1.0 / 30.0 };
    }

    public void Dispose() => Hosts.TearDown(_host);

    public static TheoryData<string> Levels() => new()
    {
        "Level01", "Level02", "Level03", "Level04", "Level05", "Level06", "Level07", "Level08", "Level09", "Level10", "Level11", "Level12", "Bonus01",
    };

    /// <summary>Props and clean-up pieces carry their own height, so they can float or sink: by more than this shows.</summary>
    private const float MaxFloat = 0.06f, MaxSink = 0.08f;
    /// <summary>Nearer the middle of a path than this, a thing stands on its stones.</summary>
    private const float MinPathGap = 0.3f;

    [Theory]
    [MemberData(nameof(Levels))]
    public void Everything_placed_on_the_planet_stands_on_dry_ground_and_off_the_paths(string level)
    {
        var op = _host.LoadScene(level);
        Assert.True(op.Succeeded, string.Join("\n", op.Errors));
        Assert.True(_host.RunUntil(() => LevelManager.Inst?.PlayerInst?.CanMove() == true, 300), $"{level} never let Teo move");
        var faults = new List<string>();
        // Every planet of the level, the twin Teo does not start on too.
        var worlds = _host.Runtime.FindAllWithTag("World").Where(w => w.GetComponent<MeshRenderer>()?.Mesh != null);
        foreach (var world in worlds)
        {
            var mesh = world.GetComponent<MeshRenderer>()!.Mesh!;
            var paths = PavedLinks(world);
            // Sheets of water laid over low ground (a strait a ferry crosses) flood what stands under them.
            var sheets = world.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.Object != world && r.Mesh != null && r.Material?.Name == "Water").ToList();
            foreach (var (thing, ownHeight) in Placed(world))
            {
                var local = world.Transform.InverseTransformPoint(thing.Transform.Position);
                var (ground, painted) = GroundUnder(mesh, Vector3.Normalize(local));
                var label = $"{world.Name}/{PathUnder(world, thing)}";
                if (IsWater(painted) || sheets.Any(sheet => Covers(sheet, world, thing.Transform.Position)))
                    faults.Add($"{label} stands in the sea");
                var above = local.Length() - ground;
                var (gap, link) = paths.Select(p => (Gap(thing.Transform.Position, p.A, p.B), p.Name)).DefaultIfEmpty((float.MaxValue, "")).Min();
                if (gap < MinPathGap) faults.Add($"{label} stands {gap:0.00} from the middle of the path {link}");
                if (ownHeight && above > MaxFloat) faults.Add($"{label} floats {above:0.00} above the ground");
                if (ownHeight && above < -MaxSink) faults.Add($"{label} sinks {-above:0.00} into the ground");
            }
        }
        Assert.True(faults.Count == 0, $"{level}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// What a level stands on its planet, and whether it carries its own height: each child of an
    /// object that stands its children on the ground (a flock's birds for a flock), and each piece
    /// under the props, the power lines, the winds and the clean-up.
    /// </summary>
    private static IEnumerable<(SceneObject Thing, bool OwnHeight)> Placed(SceneObject world)
    {
        foreach (var holder in world.GetComponentsInChildren<StandOnGround>(true))
        {
            foreach (var child in holder.Transform.Children)
            {
                // A flock or herd is a bare group: its members are what stand.
                if (child.Object.Components.Count == 0)
                {
                    foreach (var member in child.Children.Where(m => m.Object.Components.Count > 0 && m.Object.GetComponent<SplineComponent>() == null))
                        yield return (member.Object, false);
                }
                else yield return (child.Object, false);
            }
        }
        foreach (var group in world.Transform.Children.Where(c => c.Object.Name is "Props" or "CleanUp" or "PowerLines" or "Winds"))
        {
            foreach (var renderer in group.Object.GetComponentsInChildren<MeshRenderer>(true))
            {
                if (renderer.Object.Transform.Parent?.Object.GetComponent<MeshRenderer>() == null) yield return (renderer.Object, true);
            }
        }
    }

    /// <summary>The links paved with stones: between nodes of one parent, short enough to walk.</summary>
    private static List<(Vector3 A, Vector3 B, string Name)> PavedLinks(SceneObject world)
    {
        var paver = new PathStones();
        var links = new List<(Vector3, Vector3, string)>();
        foreach (var node in world.GetComponentsInChildren<NavNode>(true))
        {
            foreach (var other in node.ConnectedNodes)
            {
                if (other == null || other.Transform.Parent != node.Transform.Parent) continue;
                var (a, b) = (node.Transform.Position, other.Transform.Position);
                if (Vector3.Distance(a, b) <= paver.MaxLinkLength) links.Add((a, b, $"{node.Name}-{other.Name}"));
            }
        }
        return links;
    }

    private static float Gap(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    private static string PathUnder(SceneObject world, SceneObject thing)
    {
        var names = new List<string>();
        for (var t = thing.Transform; t != null && t.Object != world; t = t.Parent) names.Insert(0, t.Object.Name);
        return string.Join('/', names);
    }

    /// <summary>Whether the sheet of water lies above the point, along the line from the planet's centre through it.</summary>
    private static bool Covers(MeshRenderer sheet, SceneObject world, Vector3 point)
    {
        var t = sheet.Object.Transform;
        var origin = t.InverseTransformPoint(world.Transform.Position);
        var through = t.InverseTransformPoint(point) - origin;
        var length = through.Length();
        var direction = through / length;
        var tris = sheet.Mesh!.Triangles;
        var v = sheet.Mesh.Vertices;
        for (var i = 0; i < tris.Length; i += 3)
        {
            if (Hit(direction, v[tris[i]] - origin, v[tris[i + 1]] - origin, v[tris[i + 2]] - origin) > length) return true;
        }
        return false;
    }

    /// <summary>Water reads blue: every biome's sea and none of its land.</summary>
    private static bool IsWater(Color c) => c.B - c.R > 0.2f && c.B > c.G;

    /// <summary>The far-most face of the planet's mesh along a direction from its centre: its distance and its clean paint.</summary>
    private static (float Distance, Color Paint) GroundUnder(Mesh mesh, Vector3 direction)
    {
        var best = 0f;
        var paint = default(Color);
        var tris = mesh.Triangles;
        var v = mesh.Vertices;
        for (var i = 0; i < tris.Length; i += 3)
        {
            var hit = Hit(direction, v[tris[i]], v[tris[i + 1]], v[tris[i + 2]]);
            if (hit <= best) continue;
            best = hit;
            paint = mesh.Colors2[tris[i]];
        }
        return (best, paint);
    }

    private static float Hit(Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return 0f;
        var s = -a;
        var u = Vector3.Dot(s, p) / det;
        if (u < 0f || u > 1f) return 0f;
        var q = Vector3.Cross(s, e1);
        var w = Vector3.Dot(d, q) / det;
        if (w < 0f || u + w > 1f) return 0f;
        return Vector3.Dot(e2, q) / det;
    }
}
