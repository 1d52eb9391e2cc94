/*
 * Builds one emitter with a beam and a receiver, then reads the joints, line points and particles
 * the emitter lays out after each frame. The joints are placed even while the arc is unpowered, so
 * shape tests need a single frame. Power is a plain field that the emitter reads as frames run,
 * and from it the beam is shown, grown or reset.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Tests.Power;
namespace LittlePlanets.Game.Tests.Devices;

/// <summary>The visual arc from an emitter to a receiver: its joints, its growth and where it lands.</summary>
public sealed class BeamEmitterTests : IDisposable
{
    private readonly PowerWorld _w = new();
    private readonly BeamEmitter _emitter;
    private readonly LineRenderer _line;
    private readonly SceneObject _target;

    /// <summary>
    /// The references are filled in before the emitter is attached, so it never runs without its
    /// beam, receiver or test sphere.
    /// </summary>
    public BeamEmitterTests()
    {
        var emitter = _w.Add("Emitter");
        var beam = _w.Add("Beam", emitter);
        _line = (LineRenderer)beam.AddComponent(new LineRenderer());
        _w.Add("Sparkle", beam).AddComponent(new ParticleEmitter { EmissionRate = 20f });
        var receiver = _w.Add("Receiver");
        _target = _w.Add("Target", receiver);
        _emitter = (BeamEmitter)emitter.AddComponent(new BeamEmitter
        {
            MyBeam = beam.Transform,
            TargetReceiver = (BeamReceiver)receiver.AddComponent(new BeamReceiver { MyTarget = _target.Transform }),
            testSphere = _w.Add("Head", emitter),
        });
    }

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(12, 9)]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(4, 4)]
    public void Segments_are_kept_between_one_and_nine(int asked, int kept)
    {
        _target.Transform.Position = new Vector3(0f, 0f, 4f);
        _emitter.segments = asked;
        _w.Frame();
        // The limit is written back to the field. Asking for 12 leaves 9, which gives ten joints,
        // one more than the segments between them, and nine particle emitters.
        Assert.Equal(kept, _emitter.segments);
        Assert.Equal(kept + 1, _emitter.segmentHelpers.Count);
        Assert.Equal(kept, _emitter.segmentParticles.Count);
    }

    public static TheoryData<int, float> Arcs() => new()
    {
        { 1, 0f }, { 2, -1.5f }, { 4, -1.5f }, { 4, 1.5f }, { 9, -2.5f }, { 9, 2f },
    };

    [Theory]
    [MemberData(nameof(Arcs))]
    public void The_arc_starts_level_and_bends_onto_its_target(int segments, float drop)
    {
        var target = new Vector3(1f, drop, 5f);
        _target.Transform.Position = target;
        _emitter.segments = segments;
        _w.Frame();

        var joints = _emitter.segmentHelpers;
        var distance = target.Length();
        // The arc only has to land near its target: for (1, -1.5, 5) the distance is about 5.3, so
        // a miss of up to 0.43 passes.
        Assert.True(Vector3.Distance(joints[^1].Position, target) < 0.08f * distance,
            $"{segments} segments end at {joints[^1].Position}, {Vector3.Distance(joints[^1].Position, target):0.00} from the target");
        // It sets off along the level line towards the target, not straight at it.
        var first = Vector3.Normalize(joints[1].Position - joints[0].Position);
        // A straight shot with a drop of 1.5 would have a vertical part of about 0.28, and the
        // first segment must stay flatter than that. A single segment cannot bend, so it is left
        // out.
        if (segments > 1) Assert.True(MathF.Abs(first.Y) < MathF.Abs(drop) / distance, $"the arc starts at {first}");
    }

    [Fact]
    public void A_powered_arc_of_four_segments_reaches_its_target_after_thirty_four_frames()
    {
        _target.Transform.Position = new Vector3(0f, -1f, 4f);
        _emitter.segments = 4;
        _w.Frame();
        Assert.False(_emitter.MyBeam!.Object.ActiveSelf);

        // Setting the field is enough: the emitter shows the beam and grows it from nothing.
        _emitter.Powered = true;
        // One frame short of full length, three segments are complete: the line has five points
        // and three emitters are active.
        _w.Frames(33);
        Assert.True(_emitter.MyBeam.Object.ActiveSelf);
        Assert.True(_emitter.beamLength < 1f);
        Assert.Equal(3 + 2, _line.PositionCount);
        Assert.Equal(3, _emitter.segmentParticles.Count(p => p.Object.ActiveSelf));

        _w.Frame();
        Assert.Equal(1f, _emitter.beamLength);
        Assert.Equal(4 + 2, _line.PositionCount);
        // At full length the sphere rides on the last joint, and the line's last point lies
        // exactly there.
        Assert.Same(_emitter.segmentHelpers[4], _emitter.testSphere!.Transform.Parent);
        Assert.Equal(_emitter.segmentHelpers[4].Position, _line.GetWorldPosition(_line.PositionCount - 1));

        _emitter.Powered = false;
        _w.Frame();
        Assert.False(_emitter.MyBeam.Object.ActiveSelf);
        // Switching off resets the length, so the next powering grows from nothing again.
        Assert.Equal(0f, _emitter.beamLength);
    }
}
