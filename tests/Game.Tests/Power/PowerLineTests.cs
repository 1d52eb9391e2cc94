/*
 * Checks what the player sees of power: lines that swap between a dull and a bright look, protons
 * that travel along a spline, and cable pieces that light in order. The tests build splines and
 * templates by hand, switch a source or spawner, and run the world for times chosen just before
 * and just after a change is due. Protons are pooled, so a finished one stays in the scene as an
 * inactive object and is told apart by its active state.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Tests.Power;

public sealed class PowerLineTests : IDisposable
{
    /// <summary>
    /// The two colours stand for the two templates: the colour of the drawn line tells which one it
    /// was made from.
    /// </summary>
    private static readonly Color Dull = new(0.3f, 0.3f, 0.3f, 1f);
    private static readonly Color Bright = new(1f, 0.95f, 0.6f, 1f);

    private readonly PowerWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static Template LineTemplate(string name, Color color)
    {
        var o = new SceneObject(name);
        o.AddComponent<LineRenderer>().Color = color;
        return Template.FromObject(o);
    }

    private static Template ProtonTemplate()
    {
        var o = new SceneObject("Proton");
        o.AddComponent<SplineFollower>();
        return Template.FromObject(o);
    }

    private SplineComponent Spline(SceneObject o, params Vector3[] points)
    {
        var s = o.AddComponent<SplineComponent>();
        s.Spline.Nodes.AddRange(points.Select(p => new SplineNode(p)));
        return s;
    }

    /// <summary>
    /// Builds spline, renderer and spawner first and adds the power source last, with its fields
    /// set, so its companions are already on the object when it joins them. The template colours
    /// are the only difference between the off and the on line.
    /// </summary>
    private (PowerLinePowerSource Line, RenderLineAcrossSpline Renderer, SpawnProtonOnSpline Protons) PowerLine(float delay = 0f, bool startPowered = false)
    {
        var o = _w.Add("Line");
        var spline = Spline(o, Vector3.Zero, new Vector3(4, 0, 0), new Vector3(8, 2, 0));
        var renderer = o.AddComponent<RenderLineAcrossSpline>();
        renderer.spline = spline;
        var protons = o.AddComponent<SpawnProtonOnSpline>();
        protons.spline = spline;
        protons.prefab = ProtonTemplate();
        protons.minSpawnVelocity = 0.25f;
        protons.maxSpawnVelocity = 0.4f;
        var line = new PowerLinePowerSource
        {
            powerOnDelay = delay,
            startPowered = startPowered,
            powerOffLine = LineTemplate("Off", Dull),
            powerOnLine = LineTemplate("On", Bright),
        };
        o.AddComponent(line);
        return (line, renderer, protons);
    }

    /// <summary>
    /// Pooled protons remain children of the line, so a search that includes inactive objects finds
    /// them as well. This picks out those still showing.
    /// </summary>
    private static bool IsLive(SplineFollower f) => f.Object.ActiveInHierarchy;

    [Fact]
    public void A_line_is_dull_until_its_power_arrives_bright_with_protons_while_on_and_dull_again_after()
    {
        var (line, renderer, protons) = PowerLine(delay: 0.5f);
        _w.Frame();
        Assert.Equal(Dull, renderer.Line!.Color);
        // The line runs from the spline's start to its end through evenly spaced parameters.
        Assert.Equal(11, renderer.Line.PositionCount);
        // Eleven points mean ten equal steps in parameter: point 0 at 0, point 5 at 0.5 and point
        // 10 at 1. The small tolerance is for float rounding.
        for (var i = 0; i <= 10; i++)
            Assert.True(Vector3.Distance(renderer.spline!.GetPosition(i / 10f), renderer.Line.GetPosition(i)) < 1e-4f, $"point {i}");

        line.TurnOnPower(line);
        // The delay is 0.5 s, so the line must be unchanged at 0.4 s and bright at 0.6 s. Spawning
        // starts with the bright line, not with the call to TurnOnPower.
        _w.Run(0.4f);
        Assert.Equal(Dull, renderer.Line.Color);
        Assert.False(protons.isSpawning);
        _w.Run(0.2f);
        Assert.Equal(Bright, renderer.Line.Color);
        Assert.True(protons.isSpawning);
        // The first proton leaves within the longest wait.
        _w.Run(2.05f);
        Assert.NotEmpty(protons.Travelling);
        // The old line is gone, not hidden: one line under the source.
        Assert.Single(line.Object.GetComponentsInChildren<LineRenderer>(includeInactive: true));

        line.TurnOffPower();
        _w.Run(0.55f);
        Assert.Equal(Dull, renderer.Line.Color);
        Assert.False(protons.isSpawning);
        Assert.Empty(protons.Travelling);
        Assert.DoesNotContain(line.Object.GetComponentsInChildren<SplineFollower>(includeInactive: true), IsLive);
        // Waits longer than the longest spawn interval, so a timer that survived the switch-off
        // would show itself by a new proton.
        _w.Run(3f);
        Assert.DoesNotContain(line.Object.GetComponentsInChildren<SplineFollower>(includeInactive: true), IsLive);
    }

    [Fact]
    public void A_line_that_starts_powered_brightens_after_its_delay()
    {
        // Nothing calls TurnOnPower here; the startPowered flag alone has to bring the line on,
        // and it still waits out the 0.5 s delay.
        var (_, renderer, _) = PowerLine(delay: 0.5f, startPowered: true);
        _w.Frame();
        Assert.Equal(Dull, renderer.Line!.Color);
        _w.Run(0.6f);
        Assert.Equal(Bright, renderer.Line.Color);
    }

    [Fact]
    public void Protons_run_from_the_start_to_the_end_and_are_reused()
    {
        var (_, _, protons) = PowerLine();
        // Equal minimum and maximum take the randomness out, so spawns fall at 0.2 s, 0.4 s and so
        // on, and can be counted.
        protons.minSpawnInterval = protons.maxSpawnInterval = 0.2f;
        // One pace: the first proton lands between two spawns, so it is seen pooled before it is reused.
        protons.minSpawnVelocity = protons.maxSpawnVelocity = 1.5f;
        _w.Frame();
        protons.StartSpawning();
        protons.StartSpawning();
        _w.Run(0.21f);
        // A second start made no second timer: one proton, not two.
        var first = Assert.Single(protons.Travelling);
        var start = protons.spline!.GetPosition(0f);
        var end = protons.spline.GetPosition(1f);
        Assert.True(Vector3.Distance(first.Transform.Position, start) < 0.3f);
        // Starts below the range of the parameter, so the first comparison holds even for a proton
        // still at 0. After that each frame may not move it backwards.
        var last = -1f;
        while (first.ElapsedTime <= 1f && protons.Travelling.Contains(first))
        {
            Assert.True(first.Parameter >= last);
            last = first.Parameter;
            _w.Frame();
        }
        Assert.True(Vector3.Distance(first.Transform.Position, end) < 1e-3f);
        // The proton is seen at the very end of the spline for one frame and is returned to the
        // pool in the next, so the position has to be checked before this step.
        _w.Frame();
        Assert.DoesNotContain(first, protons.Travelling);
        Assert.False(first.Object.ActiveSelf);

        var made = protons.ProtonsCreated;
        protons.StopSpawning();
        // The doubled stop shows that a second one changes nothing for the start that follows.
        protons.StopSpawning();
        protons.StartSpawning();
        _w.Run(0.45f);
        Assert.Equal(made, protons.ProtonsCreated);
        // 0.45 s holds two intervals of 0.2 s, so two protons travel. The creation count has not
        // grown, so both came from the pool.
        Assert.Equal(2, protons.Travelling.Count);
    }

    [Fact]
    public void Cable_pieces_light_one_after_another_and_go_out_together()
    {
        var source = _w.Source("Socket");
        var cable = _w.Add("Cable", source.Object);
        Spline(cable, Vector3.Zero, new Vector3(5, 0, 0));
        var animate = cable.AddComponent<AnimateOnToggleables>();
        animate.duration = 1f;
        var powerCable = cable.AddComponent<PowerCable>();
        powerCable.toggleables = animate;
        var pieces = new List<PowerCableBreadCrumb>();
        for (var i = 0; i < 5; i++)
        {
            var o = _w.Add("Piece" + i, cable);
            // The pieces sit at 0.5, 1.5 up to 4.5 along a cable 5 long and 0.1 beside it, so
            // their places on the spline must be worked out from their positions.
            o.Transform.LocalPosition = new Vector3(i + 0.5f, 0.1f, 0);
            o.AddComponent<SplineFollower>();
            // Alternates the two kinds of piece, so that the lighting order is proven across a mix
            // of both.
            PowerCableBreadCrumb piece = i % 2 == 0 ? new PowerCableBreadCrumb() : new PowerCableProton();
            piece.offGameObject = _w.Add("Off", o);
            piece.onGameObject = _w.Add("On", o);
            o.AddComponent(piece);
            pieces.Add(piece);
        }
        _w.Frame();
        Assert.All(pieces, p => Assert.True(p.offGameObject!.ActiveSelf && !p.onGameObject!.ActiveSelf));
        // Each piece knows where it lies on the cable, and stays there.
        for (var i = 0; i < 5; i++) Assert.Equal((i + 0.5f) / 5f, pieces[i].GetComponent<SplineFollower>()!.StartOffset, 2);
        var before = pieces[2].Transform.Position;

        source.TurnOnPower(source);
        // Holds the frame in which each piece was first seen lit. Zero means not yet, which is why
        // the frame count begins at 1.
        var litAt = new int[5];
        for (var f = 1; f <= 90; f++)
        {
            _w.Frame();
            for (var i = 0; i < 5; i++)
                if (pieces[i].isOn && litAt[i] == 0) litAt[i] = f;
        }
        Assert.All(litAt, f => Assert.NotEqual(0, f));
        for (var i = 1; i < 5; i++) Assert.True(litAt[i] > litAt[i - 1], $"piece {i} lit at frame {litAt[i]}, piece {i - 1} at {litAt[i - 1]}");
        Assert.All(pieces, p => Assert.True(p.onGameObject!.ActiveSelf && !p.offGameObject!.ActiveSelf));
        // Lit pieces must not wander along the cable as protons do. The limit leaves room for the
        // 0.1 by which the piece lay beside the spline.
        Assert.True(Vector3.Distance(before, pieces[2].Transform.Position) < 0.15f);

        // Called on the cable directly and checked without a frame, so going out has no sequence
        // such as the one for lighting up.
        powerCable.UpdatePowerLines(false);
        Assert.All(pieces, p => Assert.False(p.isOn));
    }
}
