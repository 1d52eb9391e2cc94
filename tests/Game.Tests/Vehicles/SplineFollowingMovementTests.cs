/*
 * Runs a follower along a straight spline for a set time and compares its place and speed with
 * worked values. Follower attaches the scene but runs no frame, so the seconds in a row are all
 * the time it gets.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Vehicles;
namespace LittlePlanets.Game.Tests.Vehicles;

/// <summary>A follower on a ten-unit straight spline, off the ground so nothing snaps it.</summary>
public sealed class SplineFollowingMovementTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Scene _scene = new("Track");

    public void Dispose()
    {
        _host.Runtime.DetachScene(_scene);
        _host.Dispose();
    }

    private SplineFollowingMovement Follower(bool loops, float at, float speed, float target)
    {
        var track = _scene.Add(new SceneObject("Track"));
        var spline = track.AddComponent<SplineComponent>();
        spline.Points = [new Vector3(0, 5, 0), new Vector3(10, 5, 0)];
        spline.ApplyPoints();
        var walker = _scene.Add(new SceneObject("Walker"));
        var f = walker.AddComponent(new SplineFollowingMovement
        {
            SplinePath = spline, PathLoops = loops, SnapToGround = false,
            SplinePosition = at, CurrentSpeed = speed, TargetSpeed = target,
        });
        _host.Runtime.AttachScene(_scene);
        return (SplineFollowingMovement)f;
    }

    /// <summary>
    /// Speed is in spline parameter per second, not units: 0.9 + 0.3 * 1 = 1.2 wraps to 0.2 on a
    /// loop and otherwise stops at 1, with the speed still 0.3. From rest, speed gains 0.2 a
    /// second, giving 0.5 after 2.5 seconds and a position near 0.5 * 0.2 * 2.5 * 2.5 = 0.625.
    /// </summary>
    [Theory]
    // loops, from, speed, target, seconds, position after, speed after
    [InlineData(true, 0.9f, 0.3f, 0.3f, 1.0, 0.2f, 0.3f)]
    [InlineData(false, 0.9f, 0.3f, 0.3f, 1.0, 1f, 0.3f)]
    [InlineData(false, 0f, 0f, 1f, 2.5, 0.62f, 0.5f)]
    [InlineData(false, 0f, 0f, 1f, 5.0, 1f, 1f)]
    public void It_eases_toward_its_target_speed_and_wraps_only_on_a_looping_path(bool loops, float from, float speed, float target, double seconds, float endsAt, float speedAfter)
    {
        var f = Follower(loops, from, speed, target);
        _host.RunSeconds(seconds);
        Assert.Equal(endsAt, f.SplinePosition, 1);
        Assert.Equal(speedAfter, f.CurrentSpeed, 2);
        Assert.Equal(10f * endsAt, f.Transform.Position.X, 0);
    }
}
