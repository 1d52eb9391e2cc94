using System.Numerics;
using BenchmarkDotNet.Attributes;
using LittlePlanets.Engine;

namespace LittlePlanets.Bench;

/// <summary>
/// The physics the game leans on each frame: taps cast all-hits rays into a busy planet, and every
/// fixed step looks for contacts between the trigger volumes of nodes on a turning planet.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int Rays = 1000;
    private readonly List<RaycastHit> _hits = new(64);
    private Runtime _rayRuntime = null!;
    private Ray[] _rays = null!;
    private Runtime _triggerRuntime = null!;
    private SceneObject _planet = null!;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);

        // 500 mixed colliders in a 20 m cube, some of them triggers, on eight layers.
        _rayRuntime = new Runtime();
        var scene = new Scene("Rays");
        for (var i = 0; i < 500; i++)
        {
            var o = new SceneObject($"C{i}") { Layer = i % 8 };
            o.Transform.LocalPosition = new Vector3(random.NextSingle() * 20 - 10, random.NextSingle() * 20 - 10, random.NextSingle() * 20 - 10);
            o.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6, random.NextSingle() * 6, 0);
            Collider c = (i % 3) switch
            {
                0 => new SphereCollider { Radius = 0.3f + random.NextSingle() * 0.5f },
                1 => new BoxCollider { Size = new Vector3(0.4f + random.NextSingle()) },
                _ => new CapsuleCollider { Radius = 0.3f, Height = 1.5f },
            };
            c.IsTrigger = i % 5 == 0;
            o.AddComponent(c);
            scene.Add(o);
        }
        _rayRuntime.AttachScene(scene);
        _rays = new Ray[Rays];
        for (var i = 0; i < Rays; i++)
        {
            var from = new Vector3(random.NextSingle() * 20 - 10, random.NextSingle() * 20 - 10, -15);
            var to = new Vector3(random.NextSingle() * 20 - 10, random.NextSingle() * 20 - 10, 15);
            _rays[i] = new Ray(from, to - from);
        }
        _rayRuntime.Physics.SyncTransforms();

        // 200 node triggers on a planet of radius 5, each touching a few neighbours, plus the planet's own ball.
        _triggerRuntime = new Runtime();
        var level = new Scene("Triggers");
        _planet = new SceneObject("Planet");
        _planet.AddComponent(new SphereCollider { Radius = 5f });
        for (var i = 0; i < 200; i++)
        {
            // Fibonacci sphere: even spacing, about 1.25 m apart.
            var y = 1f - 2f * (i + 0.5f) / 200f;
            var r = MathF.Sqrt(1f - y * y);
            var phi = i * 2.39996323f;
            var node = new SceneObject($"Node{i}");
            node.Transform.SetParent(_planet.Transform, false);
            node.Transform.LocalPosition = new Vector3(MathF.Cos(phi) * r, y, MathF.Sin(phi) * r) * 5.2f;
            node.AddComponent(new SphereCollider { Radius = 0.7f, IsTrigger = true });
        }
        level.Add(_planet);
        _triggerRuntime.AttachScene(level);
        _triggerRuntime.Physics.Step(0.02f);
    }

    private Runtime _meshRuntime = null!;
    private SceneObject _meshPlanet = null!;

    /// <summary>A UV ball of 2 × <paramref name="bands"/>² triangles.</summary>
    private static Mesh Ball(int bands, float radius)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var i = 0; i <= bands; i++)
        {
            var theta = MathF.PI * i / bands;
            for (var j = 0; j <= bands; j++)
            {
                var phi = 2 * MathF.PI * j / bands;
                vertices.Add(new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * radius);
            }
        }
        for (var i = 0; i < bands; i++)
        {
            for (var j = 0; j < bands; j++)
            {
                int a = i * (bands + 1) + j, b = a + bands + 1;
                triangles.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }
        var mesh = new Mesh("Ball") { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        mesh.MarkChanged();
        return mesh;
    }

    [GlobalSetup(Target = nameof(FixedStepMeshPlanetTurning))]
    public void SetupMesh()
    {
        _meshRuntime = new Runtime();
        var scene = new Scene("Mesh");
        _meshPlanet = new SceneObject("Planet");
        _meshPlanet.AddComponent(new MeshCollider { Mesh = Ball(32, 5f) });
        scene.Add(_meshPlanet);
        _meshRuntime.AttachScene(scene);
        _meshRuntime.Physics.Step(0.02f);
    }

    /// <summary>One fixed step while a 2,048-triangle planet mesh turns.</summary>
    [Benchmark]
    public void FixedStepMeshPlanetTurning()
    {
        _angle += 0.01f;
        _meshPlanet.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle);
        _meshRuntime.Physics.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rayRuntime?.Shutdown();
        _triggerRuntime?.Shutdown();
        _meshRuntime?.Shutdown();
    }

    /// <summary>1,000 all-hits ray casts among 500 colliders.</summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int RaycastAll()
    {
        var physics = _rayRuntime.Physics;
        var total = 0;
        foreach (var ray in _rays) total += physics.RaycastAll(ray, float.PositiveInfinity, -1, _hits);
        return total;
    }

    /// <summary>One fixed step with 200 trigger volumes on a planet that stands still.</summary>
    [Benchmark]
    public int FixedStepTriggersStill()
    {
        _triggerRuntime.Physics.Step(0.02f);
        return _triggerRuntime.Physics.ContactCount;
    }

    /// <summary>One fixed step with 200 trigger volumes on a planet the player is turning.</summary>
    [Benchmark]
    public int FixedStepTriggersTurning()
    {
        _angle += 0.01f;
        _planet.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle);
        _triggerRuntime.Physics.Step(0.02f);
        return _triggerRuntime.Physics.ContactCount;
    }
}
