using BenchmarkDotNet.Attributes;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Bench;

/// <summary>
/// One save (encode, temporary file flushed to the disk, backup copy, rename) and one load of a
/// record with the whole campaign completed. Goal: at most 10 ms per save.
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    private static readonly string[] _campaign =
        ["Level01", "Level02", "Level03", "Level04", "Level05", "Level06", "Level07", "Level08", "Level09", "Level10", "Level11", "Level12", "Bonus01"];

    private string _folder = "";
    private SaveDataStore _store = null!;
    private JOVSaveData _record = null!;
    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "lp-savebench-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        _store = new SaveDataStore(_folder);
        _record = new JOVSaveData { MusicVolume = 0.6f, bSavedDetail = true, DetailMode = SceneManager.GameDetailMode.MEDIUM };
        foreach (var level in _campaign) _record.AddCompletedLevel(level);
        _bytes = SaveDataCodec.Write(_record);
        _store.Save(_record);
        _store.Save(_record);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public bool Save() => _store.Save(_record);

    [Benchmark]
    public JOVSaveData Load() => _store.Load().Data;

    [Benchmark]
    public byte[] Encode() => SaveDataCodec.Write(_record);

    [Benchmark]
    public JOVSaveData Decode() => SaveDataCodec.Read(new MemoryStream(_bytes, writable: false));
}
