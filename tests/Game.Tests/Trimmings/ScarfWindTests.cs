using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Tests.Core;
using static LittlePlanets.Game.Tests.Trimmings.TeoOnTestPlanet;
namespace LittlePlanets.Game.Tests.Trimmings;

public sealed class ScarfWindTests : IDisposable
{
    private const float Gust = 30f;
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
    }

    private static WindCone Cone(SceneObject? parent, Vector3 worldWind, Vector3 size)
    {
        var o = new SceneObject("Cone");
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        var cone = o.AddComponent<WindCone>();
        // Turned, so the wind is read through the cone's rotation.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        cone.LocalSpaceWindDirection = Vector3.Transform(worldWind, Quaternion.Inverse(o.Transform.Rotation));
        // A steady gust, blowing from the first step (before the cone's start rolls it).
        cone.MinGustStrength = cone.MaxGustStrength = cone.Gust = Gust;
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = size });
        return cone;
    }

    /// <summary>Wind directions in world space, for a segment standing on top of a planet at the origin (up +Y) with its slip axis along +Z.</summary>
    public static TheoryData<string, Vector3, Vector3> Winds => new()
    {
        // Across the slip axis: the whole gust along the ground, and the pull down.
        { "across", new Vector3(2f, 0f, 0f), new Vector3(Gust, -9.81f, 0f) },
        // Along the slip axis: it slips off; only the pull is left.
        { "along", new Vector3(0f, 0f, -3f), new Vector3(0f, -9.81f, 0f) },
        // Half along it (60° off): half the gust.
        { "slanted", new Vector3(MathF.Sqrt(3f), 0f, 1f), new Vector3(Gust * 0.5f * MathF.Sqrt(3f) / 2f, -9.81f, Gust * 0.5f * 0.5f) },
        // Blowing down into the planet, and up with a sideways part: only the part along the ground counts.
        { "down", new Vector3(0f, -1f, 0f), new Vector3(0f, -9.81f, 0f) },
        { "rising", new Vector3(1f, 5f, 0f), new Vector3(Gust, -9.81f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Winds))]
    public void A_segment_inside_a_cone_is_pushed_along_the_ground_across_its_slip_axis_and_held_down(string wind, Vector3 blowing, Vector3 acceleration)
    {
        var runtime = new Runtime();
        _owned.Add(new Shutdown(runtime));
        var scene = new Scene("Wind");
        // The segment stands on top of a planet whose centre is below it, inside a cone's volume.
        var planet = new SceneObject("Planet");
        planet.Transform.Position = new Vector3(0f, -5f, 0f);
        var cone = Cone(null, blowing, new Vector3(1f));
        var link = new SceneObject("Link");
        // Lying along +Z: its local +Y, the slip axis, points along world +Z.
        link.Transform.Rotation = MathX.FromToRotation(Vector3.UnitY, Vector3.UnitZ);
        var body = (RigidBody)link.AddComponent(new RigidBody { UseGravity = false });
        var segment = (ScarfSegment)link.AddComponent(new ScarfSegment { GravitationalObject = planet });
        link.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.02f });
        scene.Add(planet);
        scene.Add(cone.Object);
        scene.Add(link);
        runtime.AttachScene(scene);
        var dt = runtime.Time.FixedDeltaTime;

        // The first step finds the contact; the next one carries what it asked for.
        runtime.RunFrame(dt);
        Assert.Equal(Vector3.Zero, body.Velocity);
        runtime.RunFrame(dt);

        Assert.Same(body, segment.Body);
        var got = body.Velocity / dt;
        Assert.True(Vector3.Distance(acceleration, got) < 0.01f, $"{wind} wind: {got}, not {acceleration}");
    }

    [Fact]
    public void Teos_scarf_streams_along_a_wind_cone_inside_it_and_trails_behind_him_again_outside()
    {
        var level = Make();
        _owned.Add(level);
        var start = level.AddOnSurface("Start", 0, 0);
        TestLevel.Chain(start, level.AddOnSurface("East", 0, 15));
        // The hero faces east (+X) on the planet's near side (up -Z); the wind blows north (+Y), to his left.
        var cone = Cone(level.World, Vector3.UnitY, new Vector3(2f));
        cone.Transform.Position = start.Transform.Position;
        level.Start(start);
        var scarf = level.Scarf();
        var up = Vector3.Normalize(level.Hero.Transform.Position);
        var flat = (Vector3 v) => Vector3.Normalize(MathX.ProjectOnPlane(v, up));

        level.Seconds(1.5);
        Assert.True(Vector3.Dot(flat(scarf.Hang()), Vector3.UnitY) > 0.9f, $"the scarf lies {flat(scarf.Hang())} in a wind blowing north");
        Assert.True(scarf.WidestGap() < 0.25f * LinkLength);

        cone.Transform.Position = new Vector3(0f, 0f, 20f);
        level.Seconds(2);
        Assert.True(Vector3.Dot(flat(scarf.Hang()), -level.Hero.Transform.Forward) > 0.9f, $"the scarf lies {flat(scarf.Hang())} out of the wind");
    }

    private sealed class Shutdown(Runtime runtime) : IDisposable
    {
        public void Dispose() => runtime.Shutdown();
    }
}
