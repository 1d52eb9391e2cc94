/*
 * Measures how the save decoder copes with damaged input. Run builds a list of valid or
 * size-filling saves, then for each case picks one, has Mutate damage a copy, and times a single
 * decode while counting its allocations. The costliest inputs are kept and written to a temporary
 * folder for replay. All random choices come from one seeded generator, so the same seed, case
 * count and seed saves give the same inputs. The flood saves depend on a static id counter that
 * Flood resets before each stream.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Bench;

/// <summary>
/// Feeds mutated saves to the loader and reports what the worst of them cost: the most memory one
/// load allocated, the longest one took, and anything but a clean read or refusal. Not part of CI:
/// <c>dotnet run -c Release --project bench/LittlePlanets.Bench -- --fuzz-save [cases] [seed]</c>.
/// </summary>
public static class SaveFuzz
{
    /// <summary>
    /// Edge values for 32-bit fields: small numbers, byte and sign boundaries, the extremes of int,
    /// and the codec's own limits with one step past MaxLevels.
    /// </summary>
    private static readonly int[] _interesting =
        [0, 1, -1, 2, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x10000, 0x10000000, 268_435_456, int.MaxValue, int.MinValue, int.MaxValue - 8, SaveDataCodec.MaxLevels, SaveDataCodec.MaxLevels + 1, SaveDataCodec.MaxListCapacity];

    /// <summary>
    /// Takes an optional case count and seed, 100,000 and 18 by default. Returns 1 if any exception
    /// got out of TryRead and 0 otherwise; a refusal counts as a normal result.
    /// </summary>
    public static int Run(string[] args)
    {
        var cases = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        var seed = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 18;
        var random = new Random(seed);
        var seeds = Seeds();
        Console.WriteLine($"{seeds.Count} seed saves ({string.Join(", ", seeds.Select(s => s.Name + " " + s.Bytes.Length + " B"))}); {cases} mutated cases, seed {seed}");

        long worstBytes = 0, worstTicks = 0;
        byte[] worstInput = [], slowestInput = [];
        int read = 0, refused = 0, escaped = 0;
        var clock = Stopwatch.StartNew();
        for (var n = 0; n < cases; n++)
        {
            var input = Mutate(seeds[random.Next(seeds.Count)].Bytes, seeds, random);
            // Read after Mutate has run, so the cost of building the input is left out. The
            // counter covers this thread alone.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            try
            {
                if (SaveDataCodec.TryRead(input, out _, out _)) read++;
                else refused++;
            }
            catch (Exception e)
            {
                escaped++;
                // Only the first five are printed, so one common failure cannot swamp the output;
                // the total is still counted.
                if (escaped <= 5) Console.WriteLine($"case {n}: {e.GetType().Name} escaped the reader: {e.Message}");
            }
            var ticks = Stopwatch.GetTimestamp() - started;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The strict comparison keeps the earliest of equal cases. Keeping the reference is
            // enough, because each case gets a fresh array.
            if (bytes > worstBytes) { worstBytes = bytes; worstInput = input; }
            if (ticks > worstTicks) { worstTicks = ticks; slowestInput = input; }
        }

        var folder = Path.Combine(Path.GetTempPath(), "lp-savefuzz");
        Directory.CreateDirectory(folder);
        // Fixed names: each run overwrites the inputs of the one before.
        File.WriteAllBytes(Path.Combine(folder, "most-memory.jsd"), worstInput);
        File.WriteAllBytes(Path.Combine(folder, "slowest.jsd"), slowestInput);
        var largestSeed = seeds.Max(s => s.Bytes.Length);
        Console.WriteLine($"{read} read, {refused} refused, {escaped} escaped in {clock.Elapsed.TotalSeconds:0.0} s");
        // The decoder is handed an array already in memory, so the input's length is added to show
        // the cost with the file's bytes included.
        Console.WriteLine($"most memory one load allocated: {worstBytes / 1024.0 / 1024.0:0.00} MB decoding, {(worstBytes + worstInput.Length) / 1024.0 / 1024.0:0.00} MB with the file's bytes (input {worstInput.Length} B; largest seed {largestSeed} B)");
        Console.WriteLine($"longest load: {worstTicks * 1000.0 / Stopwatch.Frequency:0.0} ms (input {slowestInput.Length} B)");
        Console.WriteLine($"peak working set of the process: {Process.GetCurrentProcess().PeakWorkingSet64 / 1024.0 / 1024.0:0} MB; worst inputs in {folder}");
        return escaped == 0 ? 0 : 1;
    }

    private static List<(string Name, byte[] Bytes)> Seeds()
    {
        var seeds = new List<(string, byte[])>
        {
            ("default", SaveDataCodec.Write(new JOVSaveData())),
            ("campaign", SaveDataCodec.Write(Record(13, i => $"Level{i:D2}"))),
            ("non-ASCII", SaveDataCodec.Write(Record(3, i => $"Planète_{i}_🌍"))),
            ("55,000 names", SaveDataCodec.Write(Record(55_000, i => $"Level{i:D5}"))),
            // The largest save the reader takes: as many levels as it allows, with names that fill the size allowed.
            ("100,000 long names", SaveDataCodec.Write(Record(SaveDataCodec.MaxLevels, i => $"Level{i:D6}-Planet"))),
            // Floods of the cheapest records, to the size allowed.
            ("a flood of strings", Flood(w => { w.Write((byte)6); w.Write(++_floodId); w.Write(""); })),
            ("a flood of one-member objects", Flood(w =>
            {
                // The first record, met while _floodId is 0, describes class C with its one member
                // and takes id 1. Each later one is 10 bytes: a kind, its own new id (2, 3 and so
                // on), the id 1 to refer back to that description, and a one-byte value.
                if (_floodId == 0) { w.Write((byte)5); w.Write(++_floodId); w.Write("C"); w.Write(1); w.Write("m"); w.Write((byte)0); w.Write((byte)1); w.Write(2); w.Write((byte)1); }
                else { w.Write((byte)1); w.Write(++_floodId); w.Write(1); w.Write((byte)1); }
            })),
        };
        // Streams of the reference formatter, kept with the tests.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var fixtures = Path.Combine(dir.FullName, "tests", "Game.Tests", "Fixtures");
            if (!Directory.Exists(fixtures)) continue;
            // Sorted ordinally because seeds are drawn by index: another file order would change
            // what a given random seed produces.
            foreach (var file in Directory.GetFiles(fixtures, "*.jsd").Order(StringComparer.Ordinal)) seeds.Add((Path.GetFileName(file), File.ReadAllBytes(file)));
            break;
        }
        return seeds;
    }

    /// <summary>
    /// The last object id written. The record lambdas increment it, so ids within a stream start at
    /// 1 and do not repeat.
    /// </summary>
    private static int _floodId;

    /// <summary>A header, then records until the stream is as large as a save may be.</summary>
    private static byte[] Flood(Action<BinaryWriter> record)
    {
        _floodId = 0;
        var buffer = new MemoryStream();
        var w = new BinaryWriter(buffer);
        // The 64 bytes held back in the loop leave room for the last record, 20 bytes at most
        // here, and the closing byte. A record callback must write something, or the loop would
        // not end.
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        while (buffer.Length < SaveDataCodec.MaxStreamBytes - 64) record(w);
        w.Write((byte)11);
        return buffer.ToArray();
    }

    /// <summary>
    /// Builds a save with the given number of completed levels, named by index from 0.
    /// </summary>
    private static JOVSaveData Record(int levels, Func<int, string> name)
    {
        var data = new JOVSaveData();
        for (var i = 0; i < levels; i++) data.CompletedLevels.Add(new CompletedLevelData(name(i)));
        return data;
    }

    /// <summary>One to four edits: bytes and 32-bit counts set to edge values, records of null runs and references inserted, ranges cut, repeated or spliced from another save.</summary>
    private static byte[] Mutate(byte[] source, List<(string Name, byte[] Bytes)> seeds, Random random)
    {
        // Works on a copy, since the seed arrays are reused by later cases.
        var data = new List<byte>(source);
        var edits = random.Next(1, 5);
        for (var e = 0; e < edits; e++)
        {
            // Earlier edits may have emptied the data; position 0 is still valid for inserting or
            // for removing nothing, while the cases that index a byte check the count first.
            var at = data.Count == 0 ? 0 : random.Next(data.Count);
            switch (random.Next(9))
            {
                case 0:
                    if (data.Count > 0) data[at] = (byte)random.Next(256);
                    break;
                case 1:
                    // Flips one bit, so unlike the random byte above it is sure to change the
                    // value.
                    if (data.Count > 0) data[at] = (byte)(data[at] ^ (1 << random.Next(8)));
                    break;
                case 2:
                // Two of the nine draws land here, so 32-bit overwrites come up twice as often as
                // any other edit.
                case 3:
                {
                    var value = random.Next(3) == 0 ? random.Next() : _interesting[random.Next(_interesting.Length)];
                    var bytes = new byte[4];
                    BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
                    // Near the end only the bytes that fit are written: two bytes from the end,
                    // just the low half of the value.
                    for (var i = 0; i < 4 && at + i < data.Count; i++) data[at + i] = bytes[i];
                    break;
                }
                case 4:
                {
                    // ObjectNullMultiple, ObjectNullMultiple256 or MemberReference records.
                    var record = random.Next(3) switch
                    {
                        0 => new byte[] { 0x0E, 0, 0, 0, 0 },
                        1 => [0x0D, (byte)random.Next(256)],
                        _ => [0x09, 0, 0, 0, 0],
                    };
                    // Only the five-byte records carry a 32-bit field after the kind; the two-byte
                    // one already has its random count.
                    if (record.Length == 5) BinaryPrimitives.WriteInt32LittleEndian(record.AsSpan(1), _interesting[random.Next(_interesting.Length)]);
                    data.InsertRange(at, record);
                    break;
                }
                case 5:
                    if (data.Count > 0) data.RemoveRange(at, Math.Min(data.Count - at, random.Next(1, 64)));
                    break;
                case 6:
                {
                    if (data.Count == 0) break;
                    var length = Math.Min(data.Count - at, random.Next(1, 256));
                    var copy = data.GetRange(at, length);
                    // Inserts one to seven copies straight after the original range: AB with r = 2
                    // becomes ABABAB.
                    for (var r = random.Next(1, 8); r > 0; r--) data.InsertRange(Math.Min(data.Count, at + length), copy);
                    break;
                }
                case 7:
                {
                    var other = seeds[random.Next(seeds.Count)].Bytes;
                    var from = random.Next(other.Length);
                    // Keeps the start of this save and replaces its tail with up to 2,047 bytes
                    // from a random place in a seed, possibly the same one.
                    data.RemoveRange(at, data.Count - at);
                    data.AddRange(other.AsSpan(from, Math.Min(other.Length - from, random.Next(1, 2048))));
                    break;
                }
                default:
                    // Cuts the save short at a random point; at 0 nothing is left, which is how an
                    // empty input can reach the decoder.
                    data.RemoveRange(at, data.Count - at);
                    break;
            }
        }
        return data.ToArray();
    }
}
