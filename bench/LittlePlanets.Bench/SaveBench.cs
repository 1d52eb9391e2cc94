using BenchmarkDotNet.Attributes;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Bench;

/// <summary>
/// One save (encode, temporary file flushed to the disk, backup written the same way, renames,
/// folder flushed) and one load, of a record with the whole campaign completed and of one with
/// 55,000 distinct names (about 1.6 MB). Goals: a campaign save at most 10 ms; the large record
/// loads and saves in under 100 ms, in time linear in its size.
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    private static readonly string[] _campaign =
        ["Level01", "Level02", "Level03", "Level04", "Level05", "Level06", "Level07", "Level08", "Level09", "Level10", "Level11", "Level12", "Bonus01"];

    [Params(13, 27_500, 55_000)]
    public int Levels { get; set; }

    private string _folder = "";
    private SaveDataStore _store = null!;
    private JOVSaveData _record = null!;
    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"lp-savebench-{Environment.ProcessId}-{Levels}");
        Directory.CreateDirectory(_folder);
        _store = new SaveDataStore(_folder);
        _record = new JOVSaveData { MusicVolume = 0.6f, bSavedDetail = true, DetailMode = SceneManager.GameDetailMode.MEDIUM };
        for (var i = 0; i < Levels; i++) _record.CompletedLevels.Add(new CompletedLevelData(i < _campaign.Length ? _campaign[i] : $"Level{i:D5}"));
        _bytes = SaveDataCodec.Write(_record);
        _store.Save(_record);
        _store.Save(_record);
        if (_store.Load().Outcome != SaveLoadOutcome.Loaded) throw new InvalidOperationException("the benchmark's save does not read back");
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
    public JOVSaveData Decode() => SaveDataCodec.Read(_bytes);
}
