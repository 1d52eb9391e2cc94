using BenchmarkDotNet.Attributes;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Menus;

namespace LittlePlanets.Bench;

/// <summary>
/// From the press of play on the real main menu to the first frame in which Teo may move in
/// Level01, through the whole path a player takes: Enter down, the play button, the car ride out
/// with the helix spiralling away, <c>SceneManager.LoadScene</c>, the level's load (read on the main
/// thread here, so its work is counted), the menu's destruction and release of unused resources,
/// activation, the level's starts and its arrival, up to <c>onSceneLoadedTransitionComplete</c>.
/// The designed durations (the car's power-on pause and ride, the fades, the arrival slide) are game
/// time: frames run at the clock's longest step (1/3 s), so they pass in a few frames and what is
/// measured is the work of those frames. <see cref="IdleLevelFrames"/> runs as many frames in the
/// level with nothing changing, the frame loop's own share. Each iteration starts from the menu at
/// rest (Home from the level), outside the measurement. Goal: at most 100 ms.
/// </summary>
[MemoryDiagnoser]
public class PlayPressBench
{
    private string _data = "";
    private HeadlessHost _host = null!;
    private int _framesPerPlay;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        ArtKit.RegisterAll();
        _data = Path.Combine(Path.GetTempPath(), "lp-bench-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        _host = new HeadlessHost(dataFolder: _data) { FrameTime = 1.0 / 3.0 };
        if (!_host.LoadScene(SceneManager.StartupSceneName).Succeeded) throw new InvalidOperationException("no start-up scene");
        // Sound is not what is measured, and the headless host has no device.
        _host.Runtime.FindObjectOfType<AudioController>()!.SoundBanks.Clear();
        ToMenu();
        _framesPerPlay = Play();
        Console.WriteLine($"// play to first interactive frame: {_framesPerPlay} frames of 1/3 s");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Runtime.Shutdown();
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [IterationSetup(Target = nameof(PressPlayToFirstInteractiveFrame))]
    public void BackToMenu() => ToMenu();

    [Benchmark]
    [InvocationCount(1)]
    public int PressPlayToFirstInteractiveFrame() => Play();

    [Benchmark(Baseline = true)]
    [InvocationCount(1)]
    public int IdleLevelFrames()
    {
        _host.RunFrames(_framesPerPlay);
        return _framesPerPlay;
    }

    private void ToMenu()
    {
        if (GameMenu.Inst is { IsDestroyed: false } menu) menu.menuClick();
        if (!_host.RunUntil(() => SceneManager.CurrentSceneLevelFileName == SceneManager.MainMenuSceneName && Selector() is { CanPlaySelection: true } s && s.HelixMenu!.IsSettled, 2000))
            throw new InvalidOperationException("the main menu never offered a planet");
    }

    private int Play()
    {
        _host.KeyDown(Key.Enter);
        _host.RunFrame();
        _host.KeyUp(Key.Enter);
        var frames = 1;
        while (!Playing())
        {
            _host.RunFrame();
            if (++frames > 1000) throw new InvalidOperationException("the level never let Teo move");
        }
        return frames;
    }

    private PlanetSelector? Selector() => _host.Runtime.FindObjectOfType<PlanetSelector>();

    private bool Playing() =>
        _host.Runtime.ActiveScene?.Name == "Level01" && LevelManager.Inst is { IsDestroyed: false } lm && lm.PlayerInst?.CanMove() == true;
}
