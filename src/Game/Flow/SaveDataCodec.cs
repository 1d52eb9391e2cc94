using System.Diagnostics.CodeAnalysis;
using System.Reflection.Metadata;
using static LittlePlanets.Game.Flow.NrbfWriter;
namespace LittlePlanets.Game.Flow;

/// <summary>
/// The save record as an MS-NRBF stream. Reading goes through our own bounded reader and takes
/// members by name; no type named by the stream is ever loaded, and the library name may be anything.
/// </summary>
public static class SaveDataCodec
{
    /// <summary>The library record we write: the game's module, version 0.0.0.0, neutral, unsigned.</summary>
    public const string LibraryName = "LittlePlanets.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    /// <summary>A save is about a kilobyte; anything this large is not ours. Room for <see cref="MaxLevels"/> long names.</summary>
    public const int MaxStreamBytes = 4 << 20;
    /// <summary>Far more levels than a campaign will ever have.</summary>
    public const int MaxLevels = 100_000;
    /// <summary>A list's array may be up to twice its size (it grows by doubling).</summary>
    public const int MaxListCapacity = 2 * MaxLevels;

    internal const string SaveClass = "JOVSaveData";
    internal const string LevelClass = "CompletedLevelData";
    internal const string DetailClass = "SceneManager+GameDetailMode";
    internal const string ListDefinition = "System.Collections.Generic.List`1";
    internal const string ListClass = ListDefinition + "[[" + LevelClass + ", " + LibraryName + "]]";

    private const int RootId = 1;
    private const int LibraryId = 2;
    private const int DetailId = 3;
    private const int ListId = 4;
    private const int ItemsId = 5;
    private const int FirstLevelId = 6;

    private static readonly NrbfWriter.Member[] _saveMembers =
    [
        NrbfWriter.Member.SystemClass(nameof(JOVSaveData.CompletedLevels), ListClass),
        NrbfWriter.Member.Of(nameof(JOVSaveData.MusicVolume), PrimitiveType.Single),
        NrbfWriter.Member.Of(nameof(JOVSaveData.DisabledMusic), PrimitiveType.Boolean),
        NrbfWriter.Member.Of(nameof(JOVSaveData.SFXVolume), PrimitiveType.Single),
        NrbfWriter.Member.Of(nameof(JOVSaveData.DisabledSFX), PrimitiveType.Boolean),
        NrbfWriter.Member.Of(nameof(JOVSaveData.NumDataResets), PrimitiveType.Int32),
        NrbfWriter.Member.Of(nameof(JOVSaveData.bSavedDetail), PrimitiveType.Boolean),
        NrbfWriter.Member.Class(nameof(JOVSaveData.DetailMode), DetailClass, LibraryId),
    ];

    private static readonly NrbfWriter.Member[] _detailMembers = [NrbfWriter.Member.Of("value__", PrimitiveType.Int32)];

    private static readonly NrbfWriter.Member[] _listMembers =
    [
        NrbfWriter.Member.Class("_items", LevelClass + "[]", LibraryId),
        NrbfWriter.Member.Of("_size", PrimitiveType.Int32),
        NrbfWriter.Member.Of("_version", PrimitiveType.Int32),
    ];

    private static readonly NrbfWriter.Member[] _levelMembers = [NrbfWriter.Member.String(nameof(CompletedLevelData.CompletedLevelName))];

    public static byte[] Write(JOVSaveData data)
    {
        using var buffer = new MemoryStream(512 + 32 * data.CompletedLevels.Count);
        Write(buffer, data);
        return buffer.ToArray();
    }

    /// <summary>Writes one object graph: record, its detail mode in place, then the list, its array and the entries.</summary>
    public static void Write(Stream stream, JOVSaveData data)
    {
        var levels = data.CompletedLevels;
        using var w = new NrbfWriter(stream);
        w.Header(RootId);
        w.Library(LibraryId, LibraryName);

        w.ClassWithMembersAndTypes(RootId, SaveClass, LibraryId, _saveMembers);
        w.Reference(ListId);
        w.Value(data.MusicVolume);
        w.Value(data.DisabledMusic);
        w.Value(data.SFXVolume);
        w.Value(data.DisabledSFX);
        w.Value(data.NumDataResets);
        w.Value(data.bSavedDetail);
        w.ClassWithMembersAndTypes(DetailId, DetailClass, LibraryId, _detailMembers);
        w.Value((int)data.DetailMode);

        w.SystemClassWithMembersAndTypes(ListId, ListClass, _listMembers);
        w.Reference(ItemsId);
        w.Value(levels.Count);
        w.Value(levels.Count); // change counter: one per add

        w.ClassArray(ItemsId, levels.Count, LevelClass, LibraryId);
        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i] == null) w.Null();
            else w.Reference(LevelObjectId(i));
        }

        // The first entry declares the class; the others point back at it, as the reference formatter does.
        var declared = 0;
        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i] is not { } level) continue;
            if (declared == 0)
            {
                declared = LevelObjectId(i);
                w.ClassWithMembersAndTypes(declared, LevelClass, LibraryId, _levelMembers);
            }
            else
            {
                w.ClassWithId(LevelObjectId(i), declared);
            }
            if (level.CompletedLevelName == null) w.Null();
            else w.String(LevelObjectId(i) + 1, level.CompletedLevelName);
        }
        w.MessageEnd();
    }

    private static int LevelObjectId(int index) => FirstLevelId + 2 * index;

    public static bool TryRead(Stream stream, [NotNullWhen(true)] out JOVSaveData? data, out string error)
    {
        try
        {
            return TryRead(ReadBounded(stream), out data, out error);
        }
        catch (InvalidDataException e)
        {
            data = null;
            error = e.Message;
            return false;
        }
    }

    public static bool TryRead(ReadOnlyMemory<byte> bytes, [NotNullWhen(true)] out JOVSaveData? data, out string error)
    {
        try
        {
            data = Read(bytes);
            error = "";
            return true;
        }
        catch (InvalidDataException e)
        {
            data = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads a save record; any stream that is not one throws <see cref="InvalidDataException"/>.</summary>
    public static JOVSaveData Read(Stream stream) => Read(ReadBounded(stream));

    /// <summary>Reads a save record from its bytes; anything that is not one throws <see cref="InvalidDataException"/>.</summary>
    public static JOVSaveData Read(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Length > MaxStreamBytes) throw new InvalidDataException($"{bytes.Length} bytes is too large for a save");
        var graph = NrbfReader.Read(bytes);
        if (graph.Resolve(graph.RootId) is not NrbfReader.Instance record || record.Class.Name != SaveClass)
            throw new InvalidDataException($"the stream holds '{Describe(graph.Resolve(graph.RootId))}', not a save record");
        return ReadRecord(graph, record);
    }

    private static JOVSaveData ReadRecord(NrbfReader graph, NrbfReader.Instance record)
    {
        foreach (var member in _saveMembers)
        {
            if (!record.Has(member.Name)) throw new InvalidDataException($"the save record has no '{member.Name}'");
        }

        var data = new JOVSaveData
        {
            MusicVolume = Volume(Get<float>(record, nameof(JOVSaveData.MusicVolume))),
            DisabledMusic = Get<bool>(record, nameof(JOVSaveData.DisabledMusic)),
            SFXVolume = Volume(Get<float>(record, nameof(JOVSaveData.SFXVolume))),
            DisabledSFX = Get<bool>(record, nameof(JOVSaveData.DisabledSFX)),
            NumDataResets = Get<int>(record, nameof(JOVSaveData.NumDataResets)),
            bSavedDetail = Get<bool>(record, nameof(JOVSaveData.bSavedDetail)),
            DetailMode = ReadDetail(graph.Follow(record[nameof(JOVSaveData.DetailMode)])),
        };
        // A set keeps the duplicate check linear; the order is the order first completed.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in ReadLevelNames(graph, graph.Follow(record[nameof(JOVSaveData.CompletedLevels)])))
        {
            if (seen.Add(name)) data.CompletedLevels.Add(new CompletedLevelData(name));
        }
        return data;
    }

    private static T Get<T>(NrbfReader.Instance record, string member) where T : struct =>
        record[member] is T value ? value : throw new InvalidDataException($"'{member}' of {record.Class.Name} is not a {typeof(T).Name}");

    private static string Describe(object? value) => value switch
    {
        NrbfReader.Instance i => i.Class.Name,
        string => "a string",
        NrbfReader.ArrayOf => "an array",
        _ => "nothing",
    };

    /// <summary>
    /// The whole stream, refused past <see cref="MaxStreamBytes"/> before anything is decoded, so that
    /// every length the stream claims can only be met by bytes that are really there.
    /// </summary>
    private static byte[] ReadBounded(Stream stream)
    {
        try
        {
            if (stream.CanSeek)
            {
                var left = stream.Length - stream.Position;
                if (left > MaxStreamBytes) throw new InvalidDataException($"{left} bytes is too large for a save");
                var exact = new byte[left];
                stream.ReadExactly(exact);
                return exact;
            }
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = stream.Read(chunk)) > 0)
            {
                if (buffer.Length + n > MaxStreamBytes) throw new InvalidDataException($"more than {MaxStreamBytes} bytes is too large for a save");
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("the file ended while being read", e);
        }
    }

    private static SceneManager.GameDetailMode ReadDetail(object? detail)
    {
        if (detail is not NrbfReader.Instance mode || mode.Class.Name != DetailClass)
            throw new InvalidDataException($"the detail mode is '{Describe(detail)}', not {DetailClass}");
        var value = Get<int>(mode, "value__");
        // A level this build does not know runs at the top level rather than not at all.
        return Enum.IsDefined((SceneManager.GameDetailMode)value) ? (SceneManager.GameDetailMode)value : SceneManager.GameDetailMode.HIGH;
    }

    private static List<string> ReadLevelNames(NrbfReader graph, object? value)
    {
        var names = new List<string>();
        if (value == null) return names;
        if (value is not NrbfReader.Instance list || !IsLevelList(list.Class.Name)) throw new InvalidDataException($"the completed levels are a '{Describe(value)}'");

        var size = Get<int>(list, "_size");
        if (size == 0) return names;
        if (size < 0 || size > MaxLevels) throw new InvalidDataException($"the list claims {size} completed levels");
        if (graph.Follow(list["_items"]) is not NrbfReader.ArrayOf array) throw new InvalidDataException("the completed levels have no array of entries");
        if (size > array.Length) throw new InvalidDataException($"the list claims {size} entries in an array of {array.Length}");

        names.Capacity = Math.Min(size, array.Entries.Count);
        foreach (var (index, item) in array.Entries)
        {
            if (index >= size) break;
            switch (graph.Follow(item))
            {
                case NrbfReader.Instance entry when entry.Class.Name == LevelClass:
                    if (graph.Follow(entry[nameof(CompletedLevelData.CompletedLevelName)]) is string name) names.Add(name);
                    else if (entry[nameof(CompletedLevelData.CompletedLevelName)] != null) throw new InvalidDataException("a completed level's name is not a string");
                    break;
                case var other:
                    throw new InvalidDataException($"a completed level is a '{Describe(other)}'");
            }
        }
        return names;
    }

    private static float Volume(float value) => float.IsNaN(value) ? JOVSaveData.DefaultVolume : Math.Clamp(value, 0f, 1f);

    /// <summary>The list's class name: the generic list of <see cref="LevelClass"/>, of any library.</summary>
    private static bool IsLevelList(string className)
    {
        if (!TypeName.TryParse(className, out var type) || !type.IsConstructedGenericType || type.GetGenericTypeDefinition().FullName != ListDefinition) return false;
        var args = type.GetGenericArguments();
        return args.Length == 1 && !args[0].IsArray && args[0].FullName == LevelClass;
    }
}
