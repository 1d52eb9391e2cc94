using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.InteropServices;
using static LittlePlanets.Game.Flow.NrbfWriter;
namespace LittlePlanets.Game.Flow;

/// <summary>
/// The save record as an MS-NRBF stream. Reading goes through the safe decoder and takes members
/// by name; no type named by the stream is ever loaded, and the library name may be anything.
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

        SerializationRecord root;
        try
        {
            using var stream = MemoryMarshal.TryGetArray(bytes, out var segment)
                ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
                : new MemoryStream(bytes.ToArray(), writable: false);
            root = NrbfDecoder.Decode(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable object stream ({e.GetType().Name}: {e.Message})", e);
        }

        if (root is not ClassRecord record || !IsClass(record.TypeName, SaveClass))
            throw new InvalidDataException($"the stream holds '{root.TypeName.FullName}', not a save record");

        try
        {
            return ReadRecord(record);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"the save record is malformed ({e.GetType().Name}: {e.Message})", e);
        }
    }

    private static JOVSaveData ReadRecord(ClassRecord record)
    {
        foreach (var member in _saveMembers)
        {
            if (!record.HasMember(member.Name)) throw new InvalidDataException($"the save record has no '{member.Name}'");
        }

        var data = new JOVSaveData
        {
            MusicVolume = Volume(record.GetSingle(nameof(JOVSaveData.MusicVolume))),
            DisabledMusic = record.GetBoolean(nameof(JOVSaveData.DisabledMusic)),
            SFXVolume = Volume(record.GetSingle(nameof(JOVSaveData.SFXVolume))),
            DisabledSFX = record.GetBoolean(nameof(JOVSaveData.DisabledSFX)),
            NumDataResets = record.GetInt32(nameof(JOVSaveData.NumDataResets)),
            bSavedDetail = record.GetBoolean(nameof(JOVSaveData.bSavedDetail)),
            DetailMode = ReadDetail(record.GetClassRecord(nameof(JOVSaveData.DetailMode))),
        };
        // A set keeps the duplicate check linear; the order is the order first completed.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in ReadLevelNames(record.GetClassRecord(nameof(JOVSaveData.CompletedLevels))))
        {
            if (seen.Add(name)) data.CompletedLevels.Add(new CompletedLevelData(name));
        }
        return data;
    }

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

    private static SceneManager.GameDetailMode ReadDetail(ClassRecord? detail)
    {
        if (detail == null || !IsClass(detail.TypeName, DetailClass))
            throw new InvalidDataException($"the detail mode is '{detail?.TypeName.FullName ?? "null"}', not {DetailClass}");
        var value = detail.GetInt32("value__");
        // A level this build does not know runs at the top level rather than not at all.
        return Enum.IsDefined((SceneManager.GameDetailMode)value) ? (SceneManager.GameDetailMode)value : SceneManager.GameDetailMode.HIGH;
    }

    private static List<string> ReadLevelNames(ClassRecord? list)
    {
        var names = new List<string>();
        if (list == null) return names;
        if (!IsLevelList(list.TypeName)) throw new InvalidDataException($"the completed levels are a '{list.TypeName.FullName}'");

        var size = list.GetInt32("_size");
        var items = list.GetArrayRecord("_items");
        if (size == 0) return names;
        if (size < 0 || size > MaxLevels) throw new InvalidDataException($"the list claims {size} completed levels");
        if (items is not SZArrayRecord<SerializationRecord> array)
            throw new InvalidDataException("the completed levels have no array of entries");
        // Runs of nulls take a few bytes for any length, so the array's length is checked before it is made.
        if (array.Length > MaxListCapacity || size > array.Length)
            throw new InvalidDataException($"the list claims {size} entries in an array of {array.Length}");
        var entries = array.GetArray();
        names.Capacity = size;

        for (var i = 0; i < size; i++)
        {
            switch (entries[i])
            {
                case null:
                    continue;
                case ClassRecord entry when IsClass(entry.TypeName, LevelClass):
                    if (entry.GetString(nameof(CompletedLevelData.CompletedLevelName)) is { } name) names.Add(name);
                    break;
                case var other:
                    throw new InvalidDataException($"a completed level is a '{other.TypeName.FullName}'");
            }
        }
        return names;
    }

    private static float Volume(float value) => float.IsNaN(value) ? JOVSaveData.DefaultVolume : Math.Clamp(value, 0f, 1f);

    /// <summary>Matches a class by its full name in any library.</summary>
    private static bool IsClass(TypeName type, string fullName) => !type.IsArray && type.FullName == fullName;

    private static bool IsLevelList(TypeName type)
    {
        if (!type.IsConstructedGenericType || type.GetGenericTypeDefinition().FullName != ListDefinition) return false;
        var args = type.GetGenericArguments();
        return args.Length == 1 && IsClass(args[0], LevelClass);
    }
}
