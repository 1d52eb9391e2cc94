using System.Formats.Nrbf;
using System.Text;
namespace LittlePlanets.Game.Flow;

/// <summary>
/// Writes the handful of MS-NRBF records the save file needs. It writes what it is told, in that
/// order; the caller keeps object ids unique and writes every referenced object after its reference.
/// </summary>
internal sealed class NrbfWriter : IDisposable
{
    private readonly BinaryWriter _out;

    /// <summary>How a class record declares a member's type.</summary>
    public enum BinaryType : byte
    {
        Primitive = 0,
        String = 1,
        Object = 2,
        SystemClass = 3,
        Class = 4,
        ObjectArray = 5,
        StringArray = 6,
        PrimitiveArray = 7,
    }

    public enum PrimitiveType : byte
    {
        Boolean = 1,
        Byte = 2,
        Char = 3,
        Decimal = 5,
        Double = 6,
        Int16 = 7,
        Int32 = 8,
        Int64 = 9,
        SByte = 10,
        Single = 11,
        TimeSpan = 12,
        DateTime = 13,
        UInt16 = 14,
        UInt32 = 15,
        UInt64 = 16,
    }

    public NrbfWriter(Stream stream) => _out = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);

    /// <summary>A member's name and type as a class record lists it.</summary>
    public readonly record struct Member(string Name, BinaryType Type, PrimitiveType Primitive = default, string? ClassName = null, int LibraryId = 0)
    {
        public static Member Of(string name, PrimitiveType primitive) => new(name, BinaryType.Primitive, primitive);
        public static Member String(string name) => new(name, BinaryType.String);
        public static Member SystemClass(string name, string className) => new(name, BinaryType.SystemClass, ClassName: className);
        public static Member Class(string name, string className, int libraryId) => new(name, BinaryType.Class, ClassName: className, LibraryId: libraryId);
    }

    public void Header(int rootId)
    {
        Record(SerializationRecordType.SerializedStreamHeader);
        _out.Write(rootId);
        _out.Write(-1); // header id
        _out.Write(1); // major version
        _out.Write(0); // minor version
    }

    public void Library(int libraryId, string name)
    {
        Record(SerializationRecordType.BinaryLibrary);
        _out.Write(libraryId);
        _out.Write(name);
    }

    /// <summary>Opens a class of a named library; its member values follow, in member order.</summary>
    public void ClassWithMembersAndTypes(int objectId, string className, int libraryId, ReadOnlySpan<Member> members)
    {
        Record(SerializationRecordType.ClassWithMembersAndTypes);
        ClassInfoAndTypes(objectId, className, members);
        _out.Write(libraryId);
    }

    /// <summary>Opens another object of a class already declared by <paramref name="metadataId"/>; its member values follow.</summary>
    public void ClassWithId(int objectId, int metadataId)
    {
        Record(SerializationRecordType.ClassWithId);
        _out.Write(objectId);
        _out.Write(metadataId);
    }

    /// <summary>Opens a class of the system library; its member values follow, in member order.</summary>
    public void SystemClassWithMembersAndTypes(int objectId, string className, ReadOnlySpan<Member> members)
    {
        Record(SerializationRecordType.SystemClassWithMembersAndTypes);
        ClassInfoAndTypes(objectId, className, members);
    }

    /// <summary>Opens a one-dimensional array of a library's class; <paramref name="length"/> element records follow.</summary>
    public void ClassArray(int objectId, int length, string elementClassName, int libraryId)
    {
        Record(SerializationRecordType.BinaryArray);
        _out.Write(objectId);
        _out.Write((byte)0); // single, zero-based
        _out.Write(1); // rank
        _out.Write(length);
        _out.Write((byte)BinaryType.Class);
        _out.Write(elementClassName);
        _out.Write(libraryId);
    }

    public void Reference(int objectId)
    {
        Record(SerializationRecordType.MemberReference);
        _out.Write(objectId);
    }

    public void Null() => Record(SerializationRecordType.ObjectNull);

    public void String(int objectId, string value)
    {
        Record(SerializationRecordType.BinaryObjectString);
        _out.Write(objectId);
        _out.Write(value);
    }

    public void MessageEnd() => Record(SerializationRecordType.MessageEnd);

    public void Value(int value) => _out.Write(value);
    public void Value(float value) => _out.Write(value);
    public void Value(bool value) => _out.Write(value);

    public void Dispose() => _out.Flush();

    private void Record(SerializationRecordType type) => _out.Write((byte)type);

    private void ClassInfoAndTypes(int objectId, string className, ReadOnlySpan<Member> members)
    {
        _out.Write(objectId);
        _out.Write(className);
        _out.Write(members.Length);
        foreach (var m in members) _out.Write(m.Name);
        foreach (var m in members) _out.Write((byte)m.Type);
        foreach (var m in members)
        {
            switch (m.Type)
            {
                case BinaryType.Primitive:
                case BinaryType.PrimitiveArray:
                    _out.Write((byte)m.Primitive);
                    break;
                case BinaryType.SystemClass:
                    _out.Write(m.ClassName ?? throw new ArgumentException($"member '{m.Name}' needs a class name"));
                    break;
                case BinaryType.Class:
                    _out.Write(m.ClassName ?? throw new ArgumentException($"member '{m.Name}' needs a class name"));
                    _out.Write(m.LibraryId);
                    break;
            }
        }
    }
}
