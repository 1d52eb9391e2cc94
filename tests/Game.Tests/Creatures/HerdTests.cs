/*
 * Checks how a wandering animal keeps to its path and how followers place themselves around it.
 * The constructor builds a closed spline and seeds the shared CreatureParts.Random; Animal and
 * Herd then add creatures with short pauses and fixed speeds. The tests step the host at 30 frames
 * a second, so a loop of 30 * 20 frames covers 20 seconds. Speeds are given in world units, but
 * the animal moves by a fraction of the path, and the "Adjusted" values hold that converted form.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Creatures;
namespace LittlePlanets.Game.Tests.Creatures;

/// <summary>A herd on a ring path round a bare planet at the origin, with seeded draws.</summary>
public sealed class HerdTests : IDisposable
{
    private const float Ring = 2f;
    private readonly HeadlessHost _host = new() { FrameTime = 1.0 / 30.0 };
    private readonly Scene _scene = new("Herd");
    private readonly SceneObject _planet;
    private readonly SplineComponent _path;

    public HerdTests()
    {
        _planet = _scene.Add(new SceneObject("World"));
        var path = new SceneObject("Path");
        path.Transform.SetParent(_planet.Transform);
        _path = path.AddComponent<SplineComponent>();
        // A closed ring at height 4.5 on a radius-5 planet.
        for (var i = 0; i < 8; i++)
        {
            // Eight points 45 degrees apart: i = 0 gives (2, 4.5, 0) and i = 2 gives (0, 4.5, 2),
            // give or take rounding.
            var a = i * MathF.Tau / 8;
            _path.Points.Add(new Vector3(Ring * MathF.Cos(a), 4.5f, Ring * MathF.Sin(a)));
        }
        _path.ClosedPath = true;
        // Changes to Points take effect through ApplyPoints, so it has to follow each edit of the
        // list.
        _path.ApplyPoints();
        _host.Runtime.AttachScene(_scene);
        CreatureParts.Random = new Random(7);
    }

    public void Dispose()
    {
        _host.Runtime.DetachScene(_scene);
        _host.Dispose();
    }

    private WanderingAnimal Animal(float wanderSpeed = 0.5f)
    {
        var obj = new SceneObject("Leader");
        obj.Transform.SetParent(_planet.Transform);
        var animal = obj.AddComponent<WanderingAnimal>();
        animal.SplinePath = _path;
        // The planet here has no collider to stand on, so the path alone sets the height.
        animal.SnapToGround = false;
        animal.WanderSpeed = wanderSpeed;
        animal.RunSpeed = 3f;
        animal.Acceleration = 0.5f;
        // Short intervals and waits, so that a run of a few seconds is sure to contain pauses.
        animal.PauseInterval = new MinMax(1f, 2f);
        animal.PauseWaitTime = new MinMax(0.5f, 1f);
        return animal;
    }

    private (HerdLeader Leader, HerdFollower[] Followers) Herd(int followers)
    {
        var animal = Animal();
        var leader = animal.Object.AddComponent<HerdLeader>();
        leader.HerdRadius = 0.5f;
        leader.HerdMaxSpeed = 3f;
        leader.MinDistBetweenHerdMembers = 0.25f;
        var members = new HerdFollower[followers];
        for (var i = 0; i < followers; i++)
        {
            var obj = new SceneObject($"Follower{i}");
            obj.Transform.SetParent(_planet.Transform);
            members[i] = obj.AddComponent<HerdFollower>();
            members[i].SnapToGround = false;
            // The member list is filled before the first frame below, so the leader starts out
            // with its whole herd.
            leader.HerdMembers.Add(members[i]);
        }
        _host.RunFrame();
        return (leader, members);
    }

    /// <summary>
    /// Finds the path parameter nearest to the point and measures back to that place on the curve;
    /// 0 means exactly on the path.
    /// </summary>
    private float DistanceFromPath(Vector3 at) => Vector3.Distance(_path.GetPosition(_path.ClosestParameter(at, 8)), at);

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_tap_on_any_follower_sends_the_whole_herd_running_and_every_follower_switches_sides(int tapped)
    {
        var (leader, followers) = Herd(3);
        _host.RunSeconds(1);
        // ToArray takes the offsets now. Left as a lazy query, they would be read after the tap
        // and compared with themselves.
        var before = followers.Select(f => f.OffsetFromLeader).ToArray();

        followers[tapped].OnTap();

        var animal = leader.AnimalScript!;
        Assert.True(animal.Startled);
        Assert.False(animal.Paused);
        // The bolt starts at full running speed, with no build-up through Acceleration.
        Assert.Equal(animal.RunSpeedAdjusted, animal.CurrentSpeed);
        for (var i = 0; i < followers.Length; i++)
        {
            // Switching sides mirrors X alone: an offset of (0.3, -0.2) becomes (-0.3, -0.2).
            Assert.Equal(-before[i].X, followers[i].OffsetFromLeader.X);
            Assert.Equal(before[i].Y, followers[i].OffsetFromLeader.Y);
        }
        _host.RunSeconds(animal.StartledTime + 0.1);
        Assert.False(animal.Startled);
        // The target is checked, not CurrentSpeed, which may still be slowing down to it.
        Assert.Equal(animal.WanderSpeedAdjusted, animal.TargetSpeed);
    }

    [Fact]
    public void Followers_put_on_one_point_spread_apart_and_never_stack_again()
    {
        var (leader, followers) = Herd(3);
        // Every follower on the very same place and spot.
        foreach (var f in followers)
        {
            f.OffsetFromLeader = followers[0].OffsetFromLeader;
            f.Transform.Position = followers[0].Transform.Position;
            // A time far in the past, so a recent change of offset cannot be what keeps a follower
            // from picking a new one.
            f.LastTimeChangedOffset = -100f;
        }
        // One second to move apart before measuring starts, since the gap is 0 at first.
        _host.RunSeconds(1);
        var closest = float.MaxValue;
        for (var frame = 0; frame < 30 * 20; frame++)
        {
            _host.RunFrame();
            for (var i = 0; i < followers.Length; i++)
            {
                // j starts after i, so each pair is measured once: 0-1, 0-2 and 1-2 for three
                // followers.
                for (var j = i + 1; j < followers.Length; j++)
                    closest = MathF.Min(closest, Vector3.Distance(followers[i].Transform.Position, followers[j].Transform.Position));
                // Places ahead of the leader are pulled level with it, never in front.
                Assert.True(Vector3.Dot(followers[i].GetOffsetWorldPos() - leader.Transform.Position, leader.Transform.Forward) < 1e-3f);
            }
        }
        // The limit is well below MinDistBetweenHerdMembers (0.25): followers may pass closer than
        // that for a while, but must not merge.
        Assert.True(closest > 0.05f, $"two followers came within {closest:0.000}");
    }

    [Fact]
    public void A_wandering_animal_keeps_to_its_path_through_walks_pauses_and_a_bolt()
    {
        var animal = Animal();
        _host.RunFrame();
        var sawPause = false;
        var farthest = 0f;
        var start = animal.SplinePosition;
        for (var frame = 0; frame < 30 * 12; frame++)
        {
            // The tap comes at frame 180 of 360, so the animal wanders for six seconds before the
            // bolt and is followed for six after it.
            if (frame == 30 * 6) animal.OnTap();
            _host.RunFrame();
            sawPause |= animal.Paused;
            farthest = MathF.Max(farthest, DistanceFromPath(animal.Transform.Position));
        }
        Assert.True(sawPause);
        Assert.InRange(farthest, 0f, 0.01f);
        // Without this, an animal that never moved would also pass the distance check.
        Assert.NotEqual(start, animal.SplinePosition);
    }

    [Fact]
    public void On_a_path_with_no_length_yet_it_stands_and_takes_its_speeds_a_moment_later()
    {
        // ToList makes a copy, which the Clear below would otherwise empty along with the path.
        var points = _path.Points.ToList();
        _path.Points.Clear();
        _path.Points.Add(points[0]);
        _path.ApplyPoints();
        var animal = Animal(wanderSpeed: 1f);
        _host.RunFrame();
        // With a single point the length is 0 and speed divided by length has no usable value, so
        // both speeds stay 0 instead of becoming infinite.
        Assert.Equal(0f, animal.WanderSpeedAdjusted);
        Assert.Equal(0f, animal.RunSpeedAdjusted);

        _path.Points.Clear();
        _path.Points.AddRange(points);
        _path.ApplyPoints();
        _host.RunSeconds(0.3);
        // Speed over length gives path fractions per second: the ring is about 12.6 units round,
        // so 1 unit a second becomes roughly 0.08.
        Assert.Equal(1f / _path.Length, animal.WanderSpeedAdjusted, 1e-5f);
        Assert.Equal(animal.WanderSpeedAdjusted, animal.TargetSpeed);
    }
}
