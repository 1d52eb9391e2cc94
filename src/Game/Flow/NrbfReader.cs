using System.Buffers.Binary;
using System.Text;
namespace LittlePlanets.Game.Flow;

/// <summary>
/// Reads an MS-NRBF stream into a small graph of classes, strings and arrays, by names only: no
/// type named by the stream is ever loaded. Made for hostile input: every length and count is
/// checked against the bytes that remain before anything is made, runs of nulls are counted
/// rather than stored, nesting is shallow, and what is kept is bounded by <see cref="MaxUnits"/>
/// whatever the stream claims. Anything else throws <see cref="InvalidDataException"/>.
/// </summary>
internal sealed class NrbfReader
{
    /// <summary>Objects, member values and array entries kept, together; a save of the most levels needs about four per level.</summary>
    public const int MaxUnits = 4 * SaveDataCodec.MaxLevels + 1024;
    /// <summary>Members of one class; a save's classes have at most eight.</summary>
    public const int MaxMembers = 64;
    /// <summary>Objects written inside other objects; a save nests two deep.</summary>
    public const int MaxDepth = 16;

    private enum Record : byte
    {
        Header = 0, ClassWithId = 1, SystemClassWithMembers = 2, ClassWithMembers = 3, SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5, String = 6, BinaryArray = 7, MemberPrimitiveTyped = 8, MemberReference = 9, Null = 10,
        MessageEnd = 11, Library = 12, NullMultiple256 = 13, NullMultiple = 14, ArraySinglePrimitive = 15, ArraySingleObject = 16,
        ArraySingleString = 17,
    }

    internal enum BinaryType : byte { Primitive = 0, String = 1, Object = 2, SystemClass = 3, Class = 4, ObjectArray = 5, StringArray = 6, PrimitiveArray = 7 }

    /// <summary>A class as its first object declared it.</summary>
    public sealed class ClassInfo
    {
        internal ClassInfo(string name, string[] members, BinaryType[] types, byte[] primitives)
        {
            Name = name;
            Members = members;
            Types = types;
            Primitives = primitives;
        }

        public string Name { get; }
        public string[] Members { get; }
        internal BinaryType[] Types { get; }
        internal byte[] Primitives { get; }
    }

    /// <summary>An object: its class and member values (a boxed bool, int or float, a string, a <see cref="Ref"/>, an inline object, or null).</summary>
    public sealed class Instance(ClassInfo info, object?[] values)
    {
        public ClassInfo Class { get; } = info;
        public object?[] Values { get; } = values;

        public bool Has(string member) => Array.IndexOf(Class.Members, member) >= 0;

        public object? this[string member]
        {
            get
            {
                var i = Array.IndexOf(Class.Members, member);
                return i >= 0 ? Values[i] : throw new InvalidDataException($"'{Class.Name}' has no member '{member}'");
            }
        }
    }

    /// <summary>A one-dimensional array: its length and the entries that are not null, in order.</summary>
    public sealed class ArrayOf(int length, List<(int Index, object Value)> entries)
    {
        public int Length { get; } = length;
        public List<(int Index, object Value)> Entries { get; } = entries;
    }

    /// <summary>A reference to an object written elsewhere in the stream.</summary>
    public readonly record struct Ref(int Id);

    /// <summary>A value the save never uses (a double, a date...): read past, kept as this marker.</summary>
    public sealed class Other
    {
        public static readonly Other Value = new();
    }

    private readonly byte[] _data;
    private readonly int _end;
    private int _pos;
    private int _units;
    private readonly Dictionary<int, object> _objects;
    private readonly Dictionary<int, ClassInfo> _classes = new();

    private NrbfReader(ReadOnlyMemory<byte> bytes, byte[] data, int offset)
    {
        _data = data;
        _pos = offset;
        _end = offset + bytes.Length;
        // Sized once for as many objects as the bytes can hold (six bytes the least), rather than grown by doubling.
        _objects = new Dictionary<int, object>(Math.Min(MaxUnits, bytes.Length / 6 + 16));
    }

    public int RootId { get; private set; }

    /// <summary>Reads the stream up to its end record.</summary>
    public static NrbfReader Read(ReadOnlyMemory<byte> bytes)
    {
        byte[] data;
        int offset;
        if (System.Runtime.InteropServices.MemoryMarshal.TryGetArray(bytes, out var segment))
        {
            data = segment.Array!;
            offset = segment.Offset;
        }
        else
        {
            data = bytes.ToArray();
            offset = 0;
        }
        var r = new NrbfReader(bytes, data, offset);
        r.ReadStream();
        return r;
    }

    /// <summary>The object of that id: an <see cref="Instance"/>, a string or an <see cref="ArrayOf"/>.</summary>
    public object Resolve(int id) =>
        _objects.TryGetValue(id, out var o) ? o : throw new InvalidDataException($"a reference to object {id}, which the stream does not hold");

    /// <summary>A member value or array entry with references followed.</summary>
    public object? Follow(object? value) => value is Ref r ? Resolve(r.Id) : value;

    private void ReadStream()
    {
        if (Byte() != (byte)Record.Header) throw Bad("the stream does not start with a serialisation header");
        RootId = Int();
        Int(); // header id
        var major = Int();
        var minor = Int();
        if (major != 1 || minor != 0) throw Bad($"format version {major}.{minor} is not 1.0");
        if (RootId == 0) throw Bad("the stream names no root object");
        while (true)
        {
            var type = (Record)Byte();
            if (type == Record.MessageEnd) break;
            if (type == Record.Library)
            {
                Library();
                continue;
            }
            var value = Object(type, depth: 0);
            if (value is not (Instance or string or ArrayOf)) throw Bad($"a {type} record stands where an object must");
        }
        if (!_objects.ContainsKey(RootId)) throw Bad($"the root object {RootId} is not in the stream");
    }

    /// <summary>A record where a value goes; libraries before it are read past.</summary>
    private object? Value(int depth)
    {
        var type = (Record)Byte();
        while (type == Record.Library)
        {
            Library();
            type = (Record)Byte();
        }
        return type switch
        {
            Record.MemberReference => new Ref(Id()),
            Record.Null => null,
            Record.MemberPrimitiveTyped => Primitive(Byte()),
            Record.NullMultiple256 or Record.NullMultiple => throw Bad("a run of nulls outside an array"),
            _ => Object(type, depth + 1),
        };
    }

    private object Object(Record type, int depth)
    {
        if (depth > MaxDepth) throw Bad($"objects nested more than {MaxDepth} deep");
        switch (type)
        {
            case Record.ClassWithMembersAndTypes:
            case Record.SystemClassWithMembersAndTypes:
            case Record.ClassWithMembers:
            case Record.SystemClassWithMembers:
            {
                var id = Id();
                var name = String();
                var count = Int();
                if (count < 0 || count > MaxMembers || count > Left) throw Bad($"a class claims {count} members");
                var members = new string[count];
                for (var i = 0; i < count; i++) members[i] = String();
                var types = new BinaryType[count];
                var primitives = new byte[count];
                var typed = type is Record.ClassWithMembersAndTypes or Record.SystemClassWithMembersAndTypes;
                if (typed)
                {
                    for (var i = 0; i < count; i++) types[i] = (BinaryType)Byte();
                    for (var i = 0; i < count; i++) TypeInfo(types[i], out primitives[i]);
                }
                else
                {
                    // Without types every value is a record of its own.
                    Array.Fill(types, BinaryType.Object);
                }
                if (type is Record.ClassWithMembersAndTypes or Record.ClassWithMembers) Int(); // library id
                var info = new ClassInfo(name, members, types, primitives);
                if (!_classes.TryAdd(id, info)) throw Bad($"object id {id} is used twice");
                return Members(id, info, depth);
            }
            case Record.ClassWithId:
            {
                var id = Id();
                var metadata = Int();
                if (!_classes.TryGetValue(metadata, out var info)) throw Bad($"an object of class {metadata}, which is declared nowhere before it");
                return Members(id, info, depth);
            }
            case Record.String:
            {
                var id = Id();
                var s = String();
                Spend(1);
                Register(id, s);
                return s;
            }
            case Record.BinaryArray:
            {
                var id = Id();
                var shape = Byte();
                var rank = Int();
                if (shape != 0 || rank != 1) throw Bad("only one-dimensional arrays belong in a save");
                var length = Int();
                var element = (BinaryType)Byte();
                TypeInfo(element, out var primitive);
                return element == BinaryType.Primitive ? PrimitiveArray(id, length, primitive) : Elements(id, length, depth);
            }
            case Record.ArraySingleObject:
            case Record.ArraySingleString:
            {
                var id = Id();
                return Elements(id, Int(), depth);
            }
            case Record.ArraySinglePrimitive:
            {
                var id = Id();
                var length = Int();
                return PrimitiveArray(id, length, Byte());
            }
            default:
                throw Bad($"record type {(int)type} does not belong in a save");
        }
    }

    private Instance Members(int id, ClassInfo info, int depth)
    {
        var values = new object?[info.Members.Length];
        Spend(1 + values.Length);
        var instance = new Instance(info, values);
        Register(id, instance);
        for (var i = 0; i < values.Length; i++)
            values[i] = info.Types[i] == BinaryType.Primitive ? Primitive(info.Primitives[i]) : Value(depth);
        return instance;
    }

    /// <summary>Element records of an array of objects or strings; runs of nulls are counted, not stored.</summary>
    private ArrayOf Elements(int id, int length, int depth)
    {
        if (length < 0 || length > SaveDataCodec.MaxListCapacity) throw Bad($"an array claims {length} entries");
        // Grown by the entries really there, never sized by the length claimed.
        var entries = new List<(int, object)>(Math.Min(length, 64));
        var array = new ArrayOf(length, entries);
        Spend(1);
        Register(id, array);
        for (var i = 0; i < length;)
        {
            var type = (Record)Byte();
            if (type is Record.NullMultiple256 or Record.NullMultiple)
            {
                var nulls = type == Record.NullMultiple256 ? Byte() : Int();
                if (nulls < 1 || nulls > length - i) throw Bad($"a run of {nulls} nulls overruns an array of {length}");
                i += nulls;
                continue;
            }
            _pos--;
            var value = Value(depth);
            if (value != null)
            {
                Spend(1);
                entries.Add((i, value));
            }
            i++;
        }
        return array;
    }

    /// <summary>Primitive arrays mean nothing to a save: checked against the bytes and read past.</summary>
    private ArrayOf PrimitiveArray(int id, int length, byte primitive)
    {
        if (length < 0) throw Bad($"an array claims {length} entries");
        var size = PrimitiveSize(primitive);
        if (size > 0)
        {
            if ((long)length * size > Left) throw Bad($"an array of {length} values needs more bytes than remain");
            _pos += length * size;
        }
        else
        {
            if (length > Left) throw Bad($"an array of {length} values needs more bytes than remain");
            for (var i = 0; i < length; i++) Primitive(primitive);
        }
        var array = new ArrayOf(length, []);
        Spend(1);
        Register(id, array);
        return array;
    }

    private void TypeInfo(BinaryType type, out byte primitive)
    {
        primitive = 0;
        switch (type)
        {
            case BinaryType.Primitive:
            case BinaryType.PrimitiveArray:
                primitive = Byte();
                PrimitiveSize(primitive); // refuses unknown kinds
                break;
            case BinaryType.SystemClass:
                String();
                break;
            case BinaryType.Class:
                String();
                Int();
                break;
            case BinaryType.String:
            case BinaryType.Object:
            case BinaryType.ObjectArray:
            case BinaryType.StringArray:
                break;
            default:
                throw Bad($"member type {(int)type} is not one of the format's");
        }
    }

    /// <summary>Bytes of a fixed-size primitive; 0 for those of variable size (char, decimal, string).</summary>
    private int PrimitiveSize(byte primitive) => primitive switch
    {
        1 or 2 or 10 => 1,
        7 or 14 => 2,
        8 or 11 or 15 => 4,
        6 or 9 or 12 or 13 or 16 => 8,
        3 or 5 or 18 => 0,
        _ => throw Bad($"primitive type {primitive} is not one of the format's"),
    };

    private object Primitive(byte primitive)
    {
        switch (primitive)
        {
            case 1: return Byte() != 0;
            case 8: return Int();
            case 11: return BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            case 3:
            {
                // One UTF-8 character.
                var first = Byte();
                var extra = first < 0x80 ? 0 : first >= 0xF0 ? 3 : first >= 0xE0 ? 2 : 1;
                Take(extra);
                return Other.Value;
            }
            case 5:
            case 18:
                String();
                return Other.Value;
            default:
                Take(PrimitiveSize(primitive));
                return Other.Value;
        }
    }

    private void Library()
    {
        Int();
        String();
    }

    private void Register(int id, object value)
    {
        if (!_objects.TryAdd(id, value)) throw Bad($"object id {id} is used twice");
    }

    private void Spend(int units)
    {
        _units += units;
        if (_units > MaxUnits) throw Bad($"more than {MaxUnits} objects and values: far more than a save holds");
    }

    private int Left => _end - _pos;

    private int Id()
    {
        var id = Int();
        return id != 0 ? id : throw Bad("an object without an id");
    }

    private byte Byte()
    {
        if (_pos >= _end) throw Bad("the stream ends before its end record");
        return _data[_pos++];
    }

    private int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > Left) throw Bad("the stream ends before its end record");
        var span = _data.AsSpan(_pos, count);
        _pos += count;
        return span;
    }

    /// <summary>A length-prefixed UTF-8 string, its length checked against what remains.</summary>
    private string String()
    {
        var length = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (shift > 28) throw Bad("a string length runs past five bytes");
            var b = Byte();
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length < 0 || length > Left) throw Bad($"a string of {length} bytes is longer than what remains");
        return length == 0 ? "" : Encoding.UTF8.GetString(Take(length));
    }

    private static InvalidDataException Bad(string message) => new(message);
}
