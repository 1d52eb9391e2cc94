using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Flow;

namespace LittlePlanets.Bench;

/// <summary>Stands in for the next-level button that the level manager places.</summary>
public sealed class BenchNextButton : Component
{
    public void StartWaitingTransition() { }
}

/// <summary>
/// One scene change from a level to the next, through the scene manager's whole sequence: the
/// background load of a level of about 300 objects (planet, town, trees, nodes) from scene data,
/// the leave slide, the destroy, the release of unused resources with its garbage collection, the
/// activation, the starts and the arrival slide, until Teo may move.
/// The designed durations (two 3.5 s slides, the 0.1 s pauses) are game time: the frames run at
/// the longest step the clock allows (1/3 s) so they pass in about 30 frames, and what is left is
/// the work. <see cref="IdleFrames"/> runs as many frames with nothing changing, the cost of the
/// frame loop itself. Goal: a change at most 100 ms.
/// </summary>
[MemoryDiagnoser]
public class SceneChangeBench
{
    private const int Nodes = 80;
    private const int Trees = 60;
    private const int Houses = 6;

    private HeadlessHost _host = null!;
    private string _next = "BenchLevelB";
    private int _arrivals;
    private int _framesPerChange;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        ArtKit.RegisterAll();
        _host = new HeadlessHost { FrameTime = 1.0 / 3.0 };
        var scenes = _host.Runtime.Scenes;
        scenes.Register(SceneManager.StartupSceneName, s =>
        {
            var controller = new SceneObject("GameController") { Tag = SceneManager.GameControllerTag };
            controller.AddComponent<DataManager>().LevelStates =
                [new LevelStateData { LevelFileName = "BenchLevelA" }, new LevelStateData { LevelFileName = "BenchLevelB" }];
            controller.AddComponent<SceneManager>();
            s.Add(controller);
        });
        scenes.RegisterYaml("BenchLevelA", LevelYaml());
        scenes.RegisterYaml("BenchLevelB", LevelYaml());

        _host.LoadScene(SceneManager.StartupSceneName);
        _host.RunFrame();
        SceneManager.Inst!.onSceneLoadedTransitionComplete += () => _arrivals++;
        SceneManager.Inst.LoadScene("BenchLevelA", false);
        _framesPerChange = RunUntilArrived();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int ChangeScene()
    {
        var target = _next;
        _next = target == "BenchLevelA" ? "BenchLevelB" : "BenchLevelA";
        SceneManager.Inst!.LoadScene(target, false);
        return RunUntilArrived();
    }

    [Benchmark(Baseline = true)]
    public int IdleFrames()
    {
        _host.RunFrames(_framesPerChange);
        return _framesPerChange;
    }

    private int RunUntilArrived()
    {
        var before = _arrivals;
        var frames = 0;
        while (_arrivals == before)
        {
            _host.RunFrame();
            if (++frames > 1000) throw new InvalidOperationException("the scene change never ended");
        }
        return frames;
    }

    /// <summary>A level as scene data: the planet and its town under the level root, the loader beside the level manager.</summary>
    private static string LevelYaml()
    {
        var y = new StringBuilder();
        y.AppendLine("objects:");
        y.AppendLine("  - name: LevelRoot");
        y.AppendLine("    children:");
        y.AppendLine("      - name: World");
        y.AppendLine("        tag: World");
        y.AppendLine("        model: Planet.Grass");
        y.AppendLine("        children:");
        for (var i = 0; i < Nodes; i++)
        {
            y.AppendLine($"          - name: Node{i:00}");
            y.AppendLine($"            transform: {{ position: [{F(MathF.Sin(i) * 5f)}, {F(MathF.Cos(i) * 5f)}, {F(i % 7 * 0.3f)}], rotation: [0, {i * 13 % 360}, 0] }}");
            y.AppendLine("            children:");
            y.AppendLine($"              - {{ name: Marker{i:00}, transform: {{ position: [0, 0.05, 0], scale: 0.2 }} }}");
        }
        for (var i = 0; i < Trees; i++)
            y.AppendLine($"          - {{ name: Tree{i:00}, model: {(i % 2 == 0 ? "TreeRound" : "TreePine")}, transform: {{ position: [{F(MathF.Cos(i) * 5f)}, {F(MathF.Sin(i) * 5f)}, 0] }} }}");
        for (var i = 0; i < Houses; i++)
            y.AppendLine($"          - {{ name: House{i}, model: House, transform: {{ position: [0, 5, {F(i * 0.5f)}] }} }}");
        y.AppendLine("      - name: LevelManager");
        y.AppendLine("        tag: LevelManager");
        y.AppendLine("        components:");
        y.AppendLine("          - LevelLoad");
        y.AppendLine("      - name: NextLevelButton");
        y.AppendLine("        model: NextLevelPlanet");
        y.AppendLine("        transform: { position: [3, -3, 0] }");
        y.AppendLine("        components: [BenchNextButton]");
        return y.ToString();
    }

    private static string F(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
