using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Tests.Core;
namespace LittlePlanets.Game.Tests.Trimmings;

/// <summary>
/// The scarf's forces on a bare fixture: a hero standing on top of a planet at the origin (up +Y,
/// facing +Z) with a kinematic head body, and a scarf of three loose bodies with no joints, so each
/// body shows what was done to it alone. Every frame is one fixed step.
/// </summary>
public sealed class ScarfForceTests : IDisposable
{
    private readonly Runtime _runtime = new();
    private readonly AttachScarfToPlayer _scarf;
    private readonly List<RigidBody> _bodies = new();
    private readonly LogLines _log = new();

    public ScarfForceTests()
    {
        var scene = new Scene("Scarf");
        var planet = new SceneObject("Planet");
        var hero = new SceneObject("Hero");
        hero.Transform.Position = new Vector3(0, 5, 0);
        var head = new SceneObject("ScarfAnchor");
        head.Transform.SetParent(hero.Transform, false);
        head.Transform.LocalPosition = new Vector3(0, 0.35f, -0.07f);
        head.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        var chain = new SceneObject("Scarf");
        for (var i = 0; i < 3; i++)
        {
            var link = new SceneObject($"Link{i}");
            link.Transform.SetParent(chain.Transform, false);
            link.Transform.LocalPosition = new Vector3(0, -0.05f * (i + 0.5f), 0);
            _bodies.Add((RigidBody)link.AddComponent(new RigidBody { Mass = 0.5f, UseGravity = false }));
        }
        _scarf = (AttachScarfToPlayer)hero.AddComponent(new AttachScarfToPlayer
        {
            scarf = chain,
            GravitationalObject = planet,
            gravityMultiplier = 0f,
            amplitude = 0f,
            awayForce = 0f,
        });
        scene.Add(planet);
        scene.Add(hero);
        scene.Add(chain);
        _runtime.AttachScene(scene);
        Step();
    }

    public void Dispose()
    {
        _log.Dispose();
        _runtime.Shutdown();
    }

    private void Step() => _runtime.RunFrame(_runtime.Time.FixedDeltaTime);

    [Theory]
    [InlineData(3f, 2f)] // too fast: held to the cap, the same way
    [InlineData(2.1f, 1.995f)]
    [InlineData(1f, 0.95f)]
    [InlineData(0f, 0f)]
    public void Each_step_slows_a_body_by_the_damping_and_holds_it_to_two_units_a_second(float speed, float after)
    {
        var way = Vector3.Normalize(new Vector3(1f, -2f, 0.5f));
        _bodies[1].Velocity = way * speed;
        Step();
        var v = _bodies[1].Velocity;
        Assert.Equal(after, v.Length(), 3);
        if (speed > 0f) Assert.True(Vector3.Dot(Vector3.Normalize(v), way) > 0.9999f);
    }

    public static TheoryData<string, Vector3> Pushes => new()
    {
        { "pull", -Vector3.UnitY },  // towards the planet's centre below him
        { "trail", -Vector3.UnitZ }, // against his facing
        { "wind", Vector3.UnitX },   // along the constant wind
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Every_body_but_the_first_is_pushed_its_way(string push, Vector3 way)
    {
        switch (push)
        {
            case "pull": _scarf.gravityMultiplier = 3f; break;
            case "trail": _scarf.awayForce = 3f; break;
            case "wind":
                _scarf.ApplyWindForce = true;
                _scarf.WindDirection = new Vector3(4f, 0f, 0f);
                _scarf.WindIntensity = 3f;
                break;
        }
        for (var i = 0; i < 5; i++) Step();

        Assert.Equal(Vector3.Zero, _bodies[0].Velocity);
        foreach (var body in _bodies.Skip(1))
        {
            var v = body.Velocity;
            Assert.True(v.Length() > 0.05f, $"{body.Name} moves at {v}");
            Assert.True(Vector3.Dot(Vector3.Normalize(v), way) > 0.999f, $"{body.Name} moves {v}");
        }
    }

    [Fact]
    public void The_wave_rocks_each_body_up_and_down_at_its_own_pace()
    {
        _scarf.amplitude = 2f;
        var ups = _bodies.Select(_ => new List<float>()).ToList();
        for (var i = 0; i < 300; i++)
        {
            Step();
            for (var k = 0; k < _bodies.Count; k++) ups[k].Add(_bodies[k].Velocity.Y);
        }

        Assert.All(ups[0], y => Assert.Equal(0f, y));
        // Body k swings at k × phase radians a second: the third body turns about twice as often as the second.
        var turns = ups.Select(list => list.Zip(list.Skip(1)).Count(p => MathF.Sign(p.First) != MathF.Sign(p.Second))).ToList();
        Assert.True(turns[1] >= 1 && turns[2] > turns[1], $"turns {string.Join(", ", turns)}");
        Assert.All(_bodies.Skip(1), b => Assert.True(MathF.Abs(b.Velocity.X) + MathF.Abs(b.Velocity.Z) < 1e-4f));
    }

    [Fact]
    public void A_scarf_without_a_joint_is_reported_and_left_unhung()
    {
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no joint"));
    }
}
