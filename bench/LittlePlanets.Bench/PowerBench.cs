using BenchmarkDotNet.Attributes;
using LittlePlanets.Engine;
using LittlePlanets.Game.Devices;

namespace LittlePlanets.Bench;

/// <summary>
/// One headless frame of a level once its recorded solution has won it: in Level03 the turbine
/// spinning in its wind cone and generating, the gusts rolling, the power held along the lamp line
/// to the lit house; in Level04 the gates held open, the fan's wind on the mill and three houses lit.
/// Goals: at most 0.2 ms of game logic a frame; nothing allocated a frame.
/// </summary>
[MemoryDiagnoser]
public class PowerBench
{
    private HeadlessHost _host = null!;

    [Params("Level03", "Level04")]
    public string Level { get; set; } = "Level03";

    [GlobalSetup]
    public void Setup()
    {
        _host = WonLevel.Play(Level);
        var turbine = _host.Runtime.FindObjectOfType<WindTurbinePowerSource>();
        if (turbine is { IsPowered: false }) throw new InvalidOperationException("the turbine is not generating");
        // Let the tweens of the lights and the rotor's spin-up settle.
        _host.RunFrames(600);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
