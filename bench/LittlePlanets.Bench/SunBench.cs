using BenchmarkDotNet.Attributes;
using LittlePlanets.Engine;
using LittlePlanets.Game.Devices;

namespace LittlePlanets.Bench;

/// <summary>
/// One headless frame of a sunlit level once its recorded solution has won it: in Level05 the
/// spear in the shaft of light, its panel following the sun and the sun's edge handed to every lit
/// surface; in Level09 three reflectors casting their beams (two into the super spear, one through
/// the tower) every frame, with the edge drawn as well.
/// Goals: at most 0.1 ms of game logic a frame; nothing allocated a frame.
/// </summary>
[MemoryDiagnoser]
public class SunBench
{
    private HeadlessHost _host = null!;

    [Params("Level05", "Level09")]
    public string Level { get; set; } = "Level09";

    [GlobalSetup]
    public void Setup()
    {
        _host = WonLevel.Play(Level);
        // Let the clean-up, the lights' tweens and the panel's turn settle.
        _host.RunFrames(600);
        var beams = _host.Runtime.FindObjectsOfType<LightReflector>().Count(r => r.isBeamOn);
        if (Level == "Level09" && beams != 3) throw new InvalidOperationException($"{beams} beams are live, not 3");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
