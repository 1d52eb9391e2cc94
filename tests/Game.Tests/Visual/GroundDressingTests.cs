/*
 * Checks that props, paving and smog fit the ground of a generated planet. The constructor moves
 * and turns that planet, so mixing up planet space and world space shows as a misplaced result.
 * PlanetGround gives the ground distance along a line from the centre; two tests check it on
 * chosen meshes, and the prop and road tests then use it as their measure. The dressing tests hang
 * components on children of the planet, attach the scene and run a frame before looking at the
 * outcome.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Visual;
namespace LittlePlanets.Game.Tests.Visual;

/// <summary>Props, paths and smog on a lumpy planet: where they end up and what they share.</summary>
public sealed class GroundDressingTests : IDisposable
{
    private const int Seed = 11;
    private readonly HeadlessHost _host = new();
    private readonly Scene _scene = new("Dressing");
    private readonly SceneObject _planet;

    public GroundDressingTests()
    {
        _planet = PlanetBuilder.Build(Seed, Biome.Grass, 5f);
        _planet.Tag = "World";
        _planet.Transform.Position = new Vector3(1f, -2f, 3f);
        _planet.Transform.Rotation = MathX.FromEuler(20f, 40f, 0f);
        _scene.Add(_planet);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The box is 2 wide, so its faces lie 1 from the centre, and a ray along v leaves it after the
    /// length of v divided by its largest component. For (0.5, 0, 1) that is sqrt(0.25 + 1) / 1 =
    /// sqrt(1.25).
    /// </summary>
    public static TheoryData<float, float, float, float> CubeDirections => new()
    {
        { 1, 0, 0, 1f },
        { 0, -1, 0, 1f },
        { 1, 1, 0, MathF.Sqrt(2f) },
        { -1, 1, 1, MathF.Sqrt(3f) },
        { 0.5f, 0, 1, MathF.Sqrt(1.25f) },
    };

    [Theory]
    [MemberData(nameof(CubeDirections))]
    public void The_ground_lies_where_the_line_from_the_centre_meets_the_mesh(float x, float y, float z, float expected)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(2f), Color.White);
        var cube = b.ToMesh("Cube");
        Assert.Equal(expected, PlanetGround.Distance(cube, Vector3.Normalize(new Vector3(x, y, z)))!.Value, 4);

        // The same through a turned, moved and scaled object.
        var box = new SceneObject("Box");
        box.AddComponent<MeshRenderer>().Mesh = cube;
        box.Transform.Position = new Vector3(4f, 5f, 6f);
        box.Transform.Rotation = MathX.FromEuler(0f, 90f, 0f);
        box.Transform.LocalScale = new Vector3(2f);
        // The direction is turned with the box, so it still strikes the same spot on the cube, and
        // only the scale of 2 changes the distance.
        var worldDir = box.Transform.TransformDirection(Vector3.Normalize(new Vector3(x, y, z)));
        var point = PlanetGround.SurfacePoint(box, worldDir)!.Value;
        Assert.Equal(2f * expected, Vector3.Distance(point, box.Transform.Position), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(point - box.Transform.Position), worldDir) > 0.9999f);
    }

    public static TheoryData<string> GroundMeshes => new() { "planet with a seabed", "cube", "triangles wider than a face", "moved after the first look" };

    [Theory]
    [MemberData(nameof(GroundMeshes))]
    public void The_ground_found_through_the_index_is_the_ground_found_by_every_triangle(string name)
    {
        var b = new MeshBuilder();
        Mesh mesh;
        switch (name)
        {
            case "planet with a seabed":
                mesh = PlanetBuilder.BuildMesh(Seed, Biome.Grass, 5f, seabed: true);
                break;
            case "cube":
                // Its edges and corners lie on the index's own cell borders.
                b.Box(Vector3.Zero, new Vector3(2f), Color.White);
                mesh = b.ToMesh(name);
                break;
            case "triangles wider than a face":
                // This triangle slants across the positive octant, the next is a wall at z = 1
                // reaching 6 units out, and the third lies in the plane y = 0 through the centre,
                // so rays from there can only run along it.
                b.Triangle(new Vector3(5f, 0.1f, 0.1f), new Vector3(0.1f, 5f, 0.1f), new Vector3(0.1f, 0.1f, 5f), Color.White);
                b.Triangle(new Vector3(-6f, -6f, 1f), new Vector3(6f, -6f, 1f), new Vector3(0f, 6f, 1f), Color.White);
                b.Triangle(new Vector3(-4f, 0f, -4f), new Vector3(4f, 0f, -4f), new Vector3(0f, 0f, 4f), Color.White);
                mesh = b.ToMesh(name);
                break;
            default:
                // A copy: the kit's planet meshes are shared.
                var planet = PlanetBuilder.BuildMesh(Seed, Biome.Grass, 5f);
                mesh = new Mesh(name) { Vertices = planet.Vertices.ToArray(), Triangles = planet.Triangles.ToArray() };
                mesh.MarkChanged();
                // Querying before the change gives the lookup a chance to keep the old shape. Once
                // the vertices have grown by half and MarkChanged is called, an answer from the
                // old shape would differ from the full search.
                Assert.NotNull(PlanetGround.Distance(mesh, Vector3.UnitY));
                for (var i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i] *= 1.5f;
                mesh.MarkChanged();
                break;
        }

        var directions = new List<Vector3>();
        // Takes the 26 directions to the faces, edges and corners of a cube, with a twin of each
        // nudged by about a millionth to fall just beside a border.
        for (var x = -1; x <= 1; x++)
        for (var y = -1; y <= 1; y++)
        for (var z = -1; z <= 1; z++)
        {
            if (x == 0 && y == 0 && z == 0) continue;
            directions.Add(Vector3.Normalize(new Vector3(x, y, z)));
            directions.Add(Vector3.Normalize(new Vector3(x, y, z) + new Vector3(1e-6f, -1e-6f, 1e-6f)));
        }
        const int spread = 4000;
        for (var i = 0; i < spread; i++)
        {
            // Spreads the directions evenly in a spiral: y falls in equal steps from just under 1
            // to just above -1, r is the radius of the circle at that height, and each point turns
            // on by the golden angle, about 2.4 radians.
            var y = 1f - 2f * (i + 0.5f) / spread;
            var r = MathF.Sqrt(1f - y * y);
            directions.Add(new Vector3(MathF.Cos(i * 2.39996f) * r, y, MathF.Sin(i * 2.39996f) * r));
        }
        var hits = 0;
        foreach (var d in directions)
        {
            var expected = PlanetGround.DistanceByEveryTriangle(mesh, d);
            // Equality is exact, with no tolerance, and where one search misses the other must
            // return null too.
            Assert.True(expected == PlanetGround.Distance(mesh, d), $"{name}: {d} gives {PlanetGround.Distance(mesh, d)}, not {expected}");
            if (expected != null) hits++;
        }
        // Two misses count as equal, so without enough real hits the comparison could pass on
        // nulls alone.
        Assert.True(hits > directions.Count / 4, $"{name}: the rays meet it");
    }

    [Fact]
    public void Dressing_stands_upright_on_the_hills_and_in_the_hollows()
    {
        var cluster = new SceneObject("Cluster");
        cluster.Transform.SetParent(_planet.Transform, false);
        var stand = cluster.AddComponent<StandOnGround>();
        var directions = new List<Vector3>();
        for (var i = 0; i < 24; i++)
        {
            // Spread over the sphere, each child left at the bare radius and tilted.
            var dir = Vector3.Normalize(new Vector3(MathF.Sin(i * 2.4f), (i - 11.5f) / 12f, MathF.Cos(i * 2.4f)));
            var prop = new SceneObject("Prop" + i);
            prop.Transform.SetParent(cluster.Transform, false);
            prop.Transform.LocalPosition = dir * 5f;
            prop.Transform.LocalRotation = MathX.FromEuler(30f, i * 15f, 0f);
            directions.Add(dir);
        }
        _host.Runtime.AttachScene(_scene);
        _host.RunFrames(1);

        var mesh = _planet.GetComponent<MeshRenderer>()!.Mesh!;
        var moved = 0f;
        for (var i = 0; i < directions.Count; i++)
        {
            var prop = cluster.Transform.GetChild(i);
            // In planet space the length of the position is the prop's height, which has to be the
            // ground distance less Sink.
            var local = _planet.Transform.InverseTransformPoint(prop.Position);
            var ground = PlanetGround.Distance(mesh, directions[i])!.Value;
            Assert.Equal(ground - stand.Sink, local.Length(), 3);
            Assert.True(Vector3.Dot(Vector3.Normalize(local), directions[i]) > 0.9999f, "moved along its line from the centre");
            var radial = _planet.Transform.TransformDirection(directions[i]);
            Assert.True(Vector3.Dot(prop.Up, radial) > 0.9999f, "upright");
            // Keeps the largest gap between the ground and the bare radius of 5, since on a smooth
            // sphere the height checks would prove little.
            moved = MathF.Max(moved, MathF.Abs(ground - 5f));
        }
        Assert.True(moved > 0.05f, "the planet has relief to stand on");
    }

    [Fact]
    public void Paths_are_paved_once_between_nodes_that_share_a_parent_and_never_across_far_links()
    {
        var nodes = Child(_planet, "Nodes");
        var segment = Child(_planet, "Segment");
        var a = Node(nodes, "A", 0f, 0f);
        var b = Node(nodes, "B", 0f, 12f);
        var far = Node(nodes, "Far", 0f, 50f);
        var moving = Node(segment, "Moving", 12f, 0f);
        // The three links test separate rules. A-B is short and under one parent, so it is paved.
        // B-Far spans 38 degrees, about 3.3 units, and is too long. A-Moving is as long as A-B,
        // about 1.07 units, so only its differing parents rule it out.
        Link(a, b);
        Link(b, far);
        Link(a, moving);
        var paths = Child(_planet, "Paths").AddComponent<PathStones>();
        // Without pads, the triangles counted below come from stepping stones alone.
        paths.NodePads = false;
        _host.Runtime.AttachScene(_scene);
        _host.RunFrames(1);

        var paving = Assert.Single(paths.Paving);
        Assert.Same(nodes.Transform, paving.Transform.Parent);
        var mesh = paving.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Same(ArtMaterials.World, paving.GetComponent<MeshRenderer>()!.Material);

        // One row of stones along A-B, however many ways the link is listed.
        var length = Vector3.Distance(a.Transform.Position, b.Transform.Position);
        // The row starts and ends one clearance from its nodes, and n gaps need n + 1 stones: a
        // length of 1 with clearance and spacing both 0.2 would give 0.6 / 0.2 = 3 gaps and 4
        // stones.
        var stones = (int)MathF.Round((length - 2f * paths.NodeClearance) / paths.Spacing) + 1;
        var one = new MeshBuilder(twoTone: true);
        ArtShapes.SteppingStone(one, Vector3.Zero, Quaternion.Identity, 0);
        // Dividing by one stone's triangles reveals the number of stones; paving A-B again for B-A
        // would double it.
        Assert.Equal(stones * one.TriangleCount, mesh.TriangleCount);

        var from = nodes.Transform.InverseTransformPoint(a.Transform.Position);
        var to = nodes.Transform.InverseTransformPoint(b.Transform.Position);
        foreach (var v in mesh.Vertices)
        {
            // Finds the nearest point on the A-B segment, clamped so that a vertex past an end is
            // measured to that end.
            var t = Math.Clamp(Vector3.Dot(v - from, to - from) / (to - from).LengthSquared(), 0f, 1f);
            Assert.True(Vector3.Distance(v, Vector3.Lerp(from, to, t)) < 0.2f, "every stone lies on the A-B path");
            Assert.True(Vector3.Distance(v, from) > 0.08f && Vector3.Distance(v, to) > 0.08f, "the nodes stay clear");
        }

        // With pads, each node gets one under its own parent, the lone moving one included.
        paths.NodePads = true;
        paths.Lay();
        Assert.Equal(2, paths.Paving.Count);
        Assert.Contains(paths.Paving, p => p.Transform.Parent == segment.Transform);
        // Lay has now run twice, so a single renderer under Nodes shows that the earlier paving
        // was replaced and that stones and pads share one object.
        Assert.Single(nodes.GetComponentsInChildren<MeshRenderer>());
    }

    [Fact]
    public void Road_stones_lie_on_the_ground_under_the_spline_from_end_to_end_and_need_a_road_on_a_planet()
    {
        // A road hung well above the hills, as a car's spline is: its stones still lie on the ground.
        var road = Child(_planet, "Road");
        var spline = road.AddComponent<SplineComponent>();
        // Lays seven points at 10 degree steps, with a slight bend in height: 0.1 * cos(2 * lon)
        // runs from 0.05 at the ends to 0.1 in the middle.
        for (var lon = -30; lon <= 30; lon += 10)
            spline.Points.Add(5.8f * new Vector3(MathF.Sin(lon * MathF.PI / 180f), 0.1f * MathF.Cos(lon * MathF.PI / 90f), -MathF.Cos(lon * MathF.PI / 180f)));
        spline.ApplyPoints();
        var stones = road.AddComponent<RoadStones>();
        _host.Runtime.AttachScene(_scene);
        _host.RunFrames(1);

        var paving = stones.Paving!;
        Assert.Same(road.Transform, paving.Transform.Parent);
        var mesh = paving.GetComponent<MeshRenderer>()!.Mesh!;
        var planetMesh = _planet.GetComponent<MeshRenderer>()!.Mesh!;
        // Samples the road as 201 directions from the centre, roughly 0.026 units apart on the
        // ground, close enough to stand in for the continuous line.
        var line = Enumerable.Range(0, 201).Select(i => Vector3.Normalize(spline.Spline.GetPoint(i / 200f))).ToArray();
        var (nearStart, nearEnd) = (float.MaxValue, float.MaxValue);
        foreach (var v in mesh.Vertices)
        {
            var dir = Vector3.Normalize(v);
            var ground = PlanetGround.Distance(planetMesh, dir)!.Value;
            Assert.InRange(v.Length() - ground, -0.06f, 0.06f);
            // Across the road, no further than half the track width and a stone.
            var across = line.Min(d => Vector3.Distance(d, dir)) * ground;
            Assert.True(across < stones.Width / 2f + 0.1f, $"a stone {across:0.00} from the road");
            nearStart = MathF.Min(nearStart, Vector3.Distance(dir, line[0]) * ground);
            nearEnd = MathF.Min(nearEnd, Vector3.Distance(dir, line[^1]) * ground);
        }
        Assert.True(nearStart < stones.Width / 2f && nearEnd < stones.Width / 2f, "paved from end to end");

        // Without its spline it lays nothing, says so, and takes up the stones it laid before.
        using var log = new LittlePlanets.Game.Tests.Core.LogLines();
        _host.Runtime.Destroy(road.GetComponent<SplineComponent>());
        _host.RunFrames(1);
        stones.Lay();
        Assert.Null(stones.Paving);
        Assert.Empty(road.GetComponentsInChildren<MeshRenderer>());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("needs a road spline on a planet"));
    }

    [Fact]
    public void Clearing_one_smog_cloud_leaves_the_others_and_the_shared_smog_alone()
    {
        var first = Cloud("First");
        var second = Cloud("Second");
        _host.Runtime.AttachScene(_scene);
        _host.RunFrames(1);
        var alpha = second.Material!.Color.A;
        Assert.NotSame(first.Material, second.Material);

        first.Clear(0.5f);
        // Halfway through the half-second fade the opacity should be near 0.5. The further 0.4
        // seconds bring the total to 0.65, past the end of the fade.
        _host.RunSeconds(0.25);
        Assert.InRange(first.Opacity, 0.3f, 0.7f);
        _host.RunSeconds(0.4);

        Assert.Equal(0f, first.Material!.Color.A);
        // Cleared puffs are inactive, so they have to be asked for; otherwise Assert.All would
        // pass on an empty list.
        Assert.All(first.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.False(r.Object.ActiveSelf));
        Assert.Equal(alpha, second.Material.Color.A);
        Assert.All(second.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Object.ActiveInHierarchy));
        // The clouds fade materials of their own, so the shared one must keep its palette colour.
        Assert.Equal(Palette.Smog, ArtMaterials.Smog.Color);
    }

    [Fact]
    public void Smog_never_hangs_over_the_paths()
    {
        var cloud = Child(_planet, "Cloud").AddComponent<SmogCloud>();
        foreach (var lon in (float[])[0f, 90f, 180f])
        {
            var puff = ArtKit.Build("SmogPuff")!;
            puff.Name = "Puff" + lon;
            puff.Transform.SetParent(cloud.Transform, false);
            puff.Transform.LocalPosition = Surface(0f, lon) * 5.6f;
        }
        var nodes = Child(_planet, "Nodes");
        // UnderFirst is about 10 degrees from the puff at longitude 0, which must go. FarFromAll
        // is about 69 degrees from the nearest puff, so the other two stay.
        Node(nodes, "UnderFirst", 6f, 8f);
        Node(nodes, "FarFromAll", -60f, 135f);
        _host.Runtime.AttachScene(_scene);
        _host.RunFrames(1);

        Assert.Equal(["Puff90", "Puff180"], cloud.GetComponentsInChildren<MeshRenderer>().Select(r => r.Name));
    }

    private SmogCloud Cloud(string name)
    {
        var cloud = Child(_planet, name);
        var smog = cloud.AddComponent<SmogCloud>();
        for (var i = 0; i < 3; i++)
        {
            var puff = ArtKit.Build("SmogPuff")!;
            puff.Transform.SetParent(cloud.Transform, false);
            puff.Transform.LocalPosition = new Vector3(i - 1f, 5.8f, 0f);
        }
        return smog;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    private static NavNode Node(SceneObject parent, string name, float lat, float lon)
    {
        var o = Child(parent, name);
        o.Transform.LocalPosition = 5.1f * Surface(lat, lon);
        return o.AddComponent<NavNode>();
    }

    // The unit direction of a latitude and longitude in the planet's space.
    private static Vector3 Surface(float lat, float lon)
    {
        // Latitude 0 with longitude 0 gives +Z, longitude 90 gives +X, and latitude 90 gives +Y.
        var la = lat * MathX.Deg2Rad;
        var lo = lon * MathX.Deg2Rad;
        return new Vector3(MathF.Cos(la) * MathF.Sin(lo), MathF.Sin(la), MathF.Cos(la) * MathF.Cos(lo));
    }

    /// <summary>
    /// Lists the link on both nodes, so paving meets the same path twice and has to lay it once.
    /// </summary>
    private static void Link(NavNode a, NavNode b)
    {
        a.ConnectedNodes.Add(b);
        b.ConnectedNodes.Add(a);
    }
}
