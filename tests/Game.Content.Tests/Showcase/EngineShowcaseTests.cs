/*
 * Checks the moving pieces of the engine showcase by running frames and recording the extremes
 * they reach, because a single moment would not show motion. The first two tests load the whole
 * scene through ShowcaseRun, gather values over 300 frames and judge most of them afterwards. The
 * third builds a small scene by hand around the hop controller, so that its timing can be checked
 * without the rest of the showcase.
 */
using System.Numerics;
using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content.Tests.Showcase;

public class EngineShowcaseTests
{
    [Fact]
    public void The_chain_swings_from_its_moving_trolley_without_opening_a_joint()
    {
        using var run = new ShowcaseRun(Showcases.EngineSceneName);
        var trolley = run.Runtime.Find("Trolley")!;
        // Links are named from 1 in chain order, so the first hangs from the trolley and links[^1]
        // is the tail.
        var links = Enumerable.Range(1, EngineShowcase.ChainLinks).Select(i => run.Runtime.Find($"Link {i}")!.GetComponent<RigidBody>()!).ToList();
        var joints = links.Select(l => l.Object.GetComponent<Joint>()!).ToList();
        Assert.Same(trolley.GetComponent<RigidBody>(), joints[0].ConnectedBody);

        var worstGap = 0f;
        // Each minimum starts at the largest float and each maximum at the smallest, so the first
        // frame sets them all.
        float tailMin = float.MaxValue, tailMax = float.MinValue, trolleyMin = float.MaxValue, trolleyMax = float.MinValue;
        for (var frame = 0; frame < 300; frame++)
        {
            run.Host.RunFrame();
            worstGap = MathF.Max(worstGap, joints.Max(j => j.Gap));
            var tail = links[^1].Transform.Position;
            tailMin = MathF.Min(tailMin, tail.X);
            tailMax = MathF.Max(tailMax, tail.X);
            trolleyMin = MathF.Min(trolleyMin, trolley.Transform.Position.X);
            trolleyMax = MathF.Max(trolleyMax, trolley.Transform.Position.X);
            var below = trolley.Transform.Position.Y - tail.Y;
            // Tested in each frame, so the chain may neither fold up to the trolley nor stretch.
            // Eight links of 0.5 units, for example, would have to keep the tail 0.5 to 4.5 units
            // below.
            Assert.InRange(below, EngineShowcase.LinkLength, EngineShowcase.LinkLength * (EngineShowcase.ChainLinks + 1));
        }

        Assert.All(joints, j => Assert.True(j.IsBound, j.Name));
        Assert.True(worstGap < 0.03f * EngineShowcase.LinkLength, $"a joint opened by {worstGap:0.####}");
        // The range is the rightmost X minus the leftmost, so a piece that has swung back to its
        // start still counts as moved.
        Assert.True(trolleyMax - trolleyMin > EngineShowcase.TrolleyTravel, $"the trolley only moved {trolleyMax - trolleyMin:0.##}");
        Assert.True(tailMax - tailMin > 1f, $"the tail only swung {tailMax - tailMin:0.##}");
    }

    [Fact]
    public void Every_piece_is_in_motion()
    {
        using var run = new ShowcaseRun(Showcases.EngineSceneName);
        var hopper = run.Find<Hopper>();
        var animator = hopper.Object.GetComponent<Animator>()!;
        var follower = run.Find<SplineFollower>();
        var emitters = run.Runtime.FindObjectsOfType<ParticleEmitter>().Where(e => e.PlayOnStart).ToList();
        var fade = run.Runtime.Find("Fade")!.GetComponent<MeshRenderer>()!;
        // The follower jumps onto its spline in the first frame.
        run.Host.RunFrame();
        var states = new HashSet<string>();
        var alphas = new List<float>();
        var path = 0f;
        // Taken after the first frame, so that the jump onto the spline is not counted as distance
        // travelled.
        var last = follower.Transform.Position;
        var liveEveryEmitter = new Dictionary<ParticleEmitter, int>();

        // Starts at 1 because one frame has already run; the 299 steps left are the 299 in the
        // path limits below.
        for (var frame = 1; frame < 300; frame++)
        {
            run.Host.RunFrame();
            states.Add(animator.GetCurrentState().Name);
            alphas.Add(fade.Material!.Color.A);
            path += Vector3.Distance(last, follower.Transform.Position);
            last = follower.Transform.Position;
            // Keeps each emitter's peak, since its live count may be low in the last frame.
            foreach (var e in emitters) liveEveryEmitter[e] = Math.Max(liveEveryEmitter.GetValueOrDefault(e), e.LiveCount);
        }

        Assert.Equal(["Hop", "Idle"], states.Order());
        Assert.True(hopper.Hops >= 2, $"{hopper.Hops} hops");
        Assert.Contains("Animator\n", hopper.StateText!.Text);
        // At 1.4 units a second and 60 frames a second, 299 frames cover about 6.98 units, and
        // 6.28 to 7.12 is accepted. The path adds up straight steps between frames, which are
        // slightly shorter than the curve.
        Assert.InRange(path, 0.9f * 1.4f * 299 / 60f, 1.02f * 1.4f * 299 / 60f);
        Assert.True(alphas.Max() - alphas.Min() > 0.8f, "the fading cube never faded");
        Assert.Equal(2, emitters.Count);
        Assert.All(liveEveryEmitter, kv => Assert.True(kv.Value > 10, $"{kv.Key.Name} peaked at {kv.Value} particles"));
        Assert.All(run.Runtime.FindObjectsOfType<TweenLoop>(), t => Assert.True(t.Running is { IsPlaying: true }, t.Name));
        Assert.True(run.Find<ShowcaseAudio>().MusicPlaying);
    }

    [Fact]
    public void The_hop_controller_returns_to_idle_after_each_hop()
    {
        using var host = new HeadlessHost();
        var hopper = new SceneObject("Hopper");
        var body = new SceneObject("Body");
        // The animator sits on the parent while the hop shows in the child's local position, so
        // the child is attached before the scene starts.
        body.Transform.SetParent(hopper.Transform, keepWorldPose: false);
        var animator = hopper.AddComponent<Animator>();
        animator.Controller = EngineShowcase.HopController(Vector3.Zero);
        Assert.Empty(animator.Controller.Validate());
        var scene = new Scene("Hop");
        scene.Add(hopper);
        host.Runtime.AttachScene(scene);

        host.RunFrames(5);
        Assert.True(animator.IsName("Idle"));
        animator.SetTrigger(Hopper.HopTrigger);
        // The body must be near the top of its hop after 0.45 seconds. One second later it must be
        // idle again without another trigger.
        host.RunSeconds(0.45);
        Assert.True(animator.IsName("Hop"));
        Assert.True(body.Transform.LocalPosition.Y > 0.8f, $"the hop peaked at {body.Transform.LocalPosition.Y}");
        host.RunSeconds(1.0);
        Assert.True(animator.IsName("Idle"));
        Assert.InRange(body.Transform.LocalPosition.Y, -0.01f, 0.1f);
    }
}
