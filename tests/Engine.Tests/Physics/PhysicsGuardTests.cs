/*
 * Checks that a body or collider given NaN, infinite or oversized values ends up disabled and
 * logged while a healthy body keeps falling. Each breakage is a function that builds one fault
 * onto an object still outside the scene and returns the component expected to be disabled. The
 * test then brings that object into a running scene and steps on.
 */
using System.Numerics;
using LittlePlanets.Engine.Tests.Motion;
using static LittlePlanets.Engine.Tests.Physics.PhysicsFixture;

namespace LittlePlanets.Engine.Tests.Physics;

/// <summary>Values the simulation cannot use switch off the part that holds them; the rest of the world steps on.</summary>
public sealed class PhysicsGuardTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, Func<SceneObject, Component>> Breakages => new()
    {
        { "a body moved to NaN", o => { var b = With<RigidBody>(o); With<SphereCollider>(o); o.Transform.Position = new Vector3(float.NaN, 0, 0); return b; } },
        { "a collider scaled to infinity", o => { var c = With<SphereCollider>(o); o.Transform.LocalScale = new Vector3(float.PositiveInfinity); return c; } },
        { "a collider too large for the simulation", o => { var c = With<BoxCollider>(o); o.Transform.LocalScale = new Vector3(1e30f); return c; } },
        { "a body pushed by a NaN force", o => { var b = With<RigidBody>(o); With<SphereCollider>(o); b.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.Impulse); return b; } },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void ABrokenPartIsLoggedOnceAndSwitchedOffWhileTheRestSteps(string _, Func<SceneObject, Component> breakIt)
    {
        var ball = _f.Add<RigidBody>("Ball", new Vector3(10, 10, 0));
        _f.Steps(2);
        // Capturing starts after two ordinary steps, so only lines logged from here on are judged.
        using var log = new LogCapture();
        var broken = Obj("Broken", new Vector3(0, 1, 0));
        var part = breakIt(broken);
        _f.Live(broken);

        _f.Steps(5);
        var y = ball.Transform.Position.Y;
        _f.Steps(5);

        Assert.False(part.Enabled);
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Contains(errors, m => m.Contains($"{part.GetType().Name} on 'Broken' switched off"));
        Assert.All(errors, m => Assert.Contains("on 'Broken' switched off", m));
        // A part logged again on a later step would repeat its message and fail here; two parts of
        // the object may still log one different message each.
        Assert.Equal(errors.Distinct().Count(), errors.Count);
        Assert.True(ball.Transform.Position.Y < y, "the healthy ball keeps falling");
    }
}
