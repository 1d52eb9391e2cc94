/*
 * Builds one runtime with 24 looping sources around a listener, then times mixing and synthesis
 * separately. Setup finds the bank folder, parses both banks into sound definitions for the
 * synthesis benchmarks, and has the engine load Main for the mixing one. The mixing benchmark
 * renders the same engine into one reused buffer, so each call carries on from the state the last
 * one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using LittlePlanets.Engine;

namespace LittlePlanets.Bench;

/// <summary>
/// The audio engine's two costs. Mixing: one output buffer (1024 frames, 23 ms) with 24 sounds
/// playing, 3D and 2D, pitched and filtered by parameters; goal well under 1 ms and no
/// allocation. Synthesis: rendering every sound of the game's banks from nothing, as the first
/// start does; goal under 1 s for both banks together.
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    private AudioEngine _audio = null!;
    private readonly float[] _buffer = new float[1024 * 2];
    private SoundDef[] _main = [];
    private SoundDef[] _music = [];

    /// <summary>
    /// Tries the folder beside the binaries first, then climbs from there to the root looking for
    /// the source tree, so a build output inside the repository works too; throws when neither is
    /// found.
    /// </summary>
    private static string BankFolder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content", "audio");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var source = Path.Combine(dir.FullName, "src", "Game.Content", "content", "audio");
            if (Directory.Exists(source)) return source;
        }
        throw new DirectoryNotFoundException("content/audio");
    }

    private static SoundDef[] Parse(string folder, string bank)
    {
        var def = AudioBankReader.Read(File.ReadAllText(Path.Combine(folder, bank + ".yaml")), bank, _ => 0, out var errors)
            ?? throw new InvalidOperationException(string.Join("\n", errors));
        return def.Sounds.Values.ToArray();
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var folder = BankFolder();
        _main = Parse(folder, "Main");
        _music = Parse(folder, "Music");

        var runtime = new Runtime();
        _audio = runtime.Audio;
        _audio.BaseFolder = folder;
        _audio.LoadBank("Main");
        var scene = new Scene("Bench");
        var listener = scene.Add(new SceneObject("Listener"));
        _audio.Listener = listener;
        runtime.AttachScene(scene);
        _audio.SetParameter("Planet_Velocity", 400f);
        string[] loops = ["Play_World_Turn", "Play_Car_Move", "Play_Device_Hum", "Play_Turbine_Wind", "Play_Fan_Loop", "Play_Pump_Loop"];
        // Six loops over 24 sources give four of each, on a circle of radius 20 centred at Z = 10.
        // Source 13, for example, plays loops[1] with velocity 1.
        for (var i = 0; i < 24; i++)
        {
            var obj = scene.Add(new SceneObject("Source" + i));
            obj.Transform.Position = new Vector3(MathF.Cos(i) * 20f, 0f, 10f + MathF.Sin(i) * 20f);
            _audio.SetParameter("Track_Object_Velocity", i % 12, obj);
            _audio.Post(loops[i % loops.Length], obj);
        }
        // Whatever only the first buffer costs is paid here, outside the measurement.
        _audio.Render(_buffer);
    }

    [Benchmark]
    public float Mix1024Frames()
    {
        _audio.Render(_buffer);
        return _buffer[0];
    }

    [Benchmark]
    public int SynthesiseMainBank()
    {
        var total = 0;
        // The workers share total, so the addition must be atomic.
        Parallel.For(0, _main.Length, i => Interlocked.Add(ref total, Synth.Render(_main[i]).Length));
        return total;
    }

    [Benchmark]
    public int SynthesiseMusic() => Synth.Render(_music[0]).Length;
}
