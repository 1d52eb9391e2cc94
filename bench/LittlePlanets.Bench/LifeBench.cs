using BenchmarkDotNet.Attributes;
using LittlePlanets.Engine;
using LittlePlanets.Game.Flow;

namespace LittlePlanets.Bench;

/// <summary>
/// One headless frame of a won level with and without its creatures, herds and whimsy props (the
/// level's "Creatures" object destroyed as soon as it loads): the difference is what life costs.
/// Level09 is the busiest: a herd, the golem and props beside three live beams.
/// Goals: at most 0.1 ms of game logic a frame; nothing allocated a frame.
/// </summary>
[MemoryDiagnoser]
public class LifeBench
{
    private HeadlessHost _host = null!;

    [Params("Level05", "Level08", "Level09")]
    public string Level { get; set; } = "Level09";

    [Params(true, false)]
    public bool Life { get; set; } = true;

    [GlobalSetup]
    public void Setup()
    {
        _host = WonLevel.Play(Level, Load);
        // Let the clean-up and the lights' tweens settle, and the herd spread and walk.
        _host.RunFrames(600);
    }

    private bool Load(HeadlessHost host, string level)
    {
        if (!SceneManager.Boot(host.Runtime, level).Succeeded) return false;
        if (Life) return true;
        // The start-up scene hands over to the level a few frames on.
        host.RunUntil(() => host.Runtime.Find("Creatures") != null, 600);
        var creatures = host.Runtime.Find("Creatures") ?? throw new InvalidOperationException($"{level} has no Creatures");
        host.Runtime.Destroy(creatures);
        host.RunFrame();
        return true;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>For runs that alternate hosts: a frame of a runtime that isn't current pays to switch.</summary>
    internal void MakeCurrent() => Runtime.Current = _host.Runtime;

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
