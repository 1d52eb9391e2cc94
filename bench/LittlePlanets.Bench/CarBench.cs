using System.Numerics;
using BenchmarkDotNet.Attributes;
using LittlePlanets.Engine;
using LittlePlanets.Game.Platform;
using LittlePlanets.Game.Rotation;
using LittlePlanets.Game.Vehicles;

namespace LittlePlanets.Bench;

/// <summary>
/// One headless frame of a level with its cars on the move. Level07, once won: the raft crossing the
/// strait back and forth, and the knob turned a step every frame, rolling the ridge car from end to
/// end. Bonus01, with the car awake: a held finger sweeping along the road, the car driving after it.
/// Goals: at most 0.1 ms of game logic a frame; nothing allocated a frame.
/// </summary>
[MemoryDiagnoser]
public class CarBench
{
    private const float KnobStep = 1.5f;
    private const int Sweep = 240;

    private HeadlessHost _host = null!;
    private FerryCarController? _ferry;
    private JOVGizmo? _knob;
    private GizmoCarController? _knobCar;
    private float _knobTurn = KnobStep;
    private readonly Vector2[] _finger = new Vector2[Sweep];
    private int _step;

    [Params("Level07", "Bonus01")]
    public string Level { get; set; } = "Level07";

    [GlobalSetup]
    public void Setup()
    {
        _host = Level == "Bonus01" ? WonLevel.NewHost() : WonLevel.Play(Level);
        if (Level == "Bonus01") SetUpDrag();
        else SetUpFerryAndKnob();
        // Two rounds of the motion first, so the dust's and the lists' buffers have grown to size.
        for (var i = 0; i < 2 * Sweep; i++) Frame();
    }

    private void SetUpFerryAndKnob()
    {
        _host.RunFrames(300);
        _ferry = _host.Runtime.FindObjectOfType<FerryCarController>() ?? throw new InvalidOperationException("no ferry");
        _knob = _host.Runtime.FindObjectOfType<JOVGizmo>() ?? throw new InvalidOperationException("no knob");
        _knobCar = _host.Runtime.FindObjectOfType<GizmoCarController>() ?? throw new InvalidOperationException("no knob car");
        if (_knobCar.car is not { IsPowered: true }) throw new InvalidOperationException("the knob car has no power");
        // Hold the knob as a finger would, so it does not settle between the steps the frame gives it.
        _knob.bSelected = true;
        _knobCar.GizmoTouched(_knob);
        _ferry.StartMovingFerryCar();
    }

    private void SetUpDrag()
    {
        // Only as far as the car waking: the cube in its seat, Teo riding.
        var text = "level: Bonus01\nsteps:\n  - tap CubeShelf\n  - wait 4\n  - tap Seat\n  - wait 4\n";
        var solution = Solution.Parse(text, "bench", out var problem) ?? throw new InvalidOperationException(problem);
        var result = SolutionPlayer.PlayHeadless(_host, solution, isWon: () => _host.Runtime.FindObjectOfType<DragCarController>()?.car?.IsPowered == true);
        if (!result.Won) throw new InvalidOperationException(result.Message);
        _host.Runtime.Input.Backend = _host.Script;
        var car = _host.Runtime.FindObjectOfType<DragCarController>()!.car!;
        var camera = Camera.Main ?? throw new InvalidOperationException("no camera");
        // There and back along the road, from near one end to near the other.
        for (var i = 0; i < Sweep; i++)
        {
            var t = 0.1f + 0.8f * (1f - MathF.Cos(i * MathF.Tau / Sweep)) * 0.5f;
            var p = camera.WorldToScreenPoint(car.carPath!.GetPositionOnSpline(t));
            _finger[i] = new Vector2(p.X, p.Y);
        }
        var at = camera.WorldToScreenPoint(car.Transform.Position);
        _host.Press(new Vector2(at.X, at.Y));
        _host.RunFrames(2);
        _host.Move(_finger[0]);
        _host.RunFrames(2);
        if (!car.IsMoving()) throw new InvalidOperationException("the drag did not take the car");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        if (_ferry != null && !_ferry.car!.IsMoving())
        {
            _ferry.Direction = -_ferry.Direction;
            _ferry.StartMovingFerryCar();
        }
        if (_knob != null)
        {
            if (_knobCar!.bAtEnd) _knobTurn = -KnobStep * _knobCar.Direction;
            else if (_knobCar.bAtBeginning) _knobTurn = KnobStep * _knobCar.Direction;
            _knob.MouseStartAngle = 0f;
            _knob.RotateGizmo(_knob.PositiveRotationDirection == JOVGizmo.GizmoDirection.COUNTER_CLOCKWISE ? _knobTurn : -_knobTurn);
        }
        else
        {
            _step = (_step + 1) % Sweep;
            _host.Move(_finger[_step]);
        }
        _host.RunFrame();
    }
}
