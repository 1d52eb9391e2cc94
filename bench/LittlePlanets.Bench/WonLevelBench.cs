using BenchmarkDotNet.Attributes;
using LittlePlanets.Engine;

namespace LittlePlanets.Bench;

/// <summary>
/// One headless frame of a level once its recorded solution has won it, every device running: in
/// Level08 the pump's plant and the drains; in Level10 the carbon units and the closed vents; in
/// Level11 the waste machine, the furnace and the ferry.
/// Goals: at most 0.1 ms of game logic a frame; nothing allocated a frame.
/// </summary>
[MemoryDiagnoser]
public class WonLevelBench
{
    private HeadlessHost _host = null!;

    [Params("Level08", "Level10", "Level11")]
    public string Level { get; set; } = "Level08";

    [GlobalSetup]
    public void Setup()
    {
        _host = WonLevel.Play(Level);
        // Let the clean-up, the lights' tweens and the smoke settle.
        _host.RunFrames(600);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
