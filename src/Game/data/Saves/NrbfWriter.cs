using System.Text;

namespace Game.Data.Saves;

/// <summary>
/// Writes the records of the published MS-NRBF object-graph format that save documents need:
/// header, library, classes with member types (later instances of a class by metadata id),
/// strings (repeated ones by reference), single-dimension arrays of classes, byte arrays,
/// nulls and the end record. The caller writes member values in declared order right after
/// their class record. Value-type members (structs) are written inline; reference-type members
/// (lists, arrays, classes) as a reference whose object follows later at the top level, as the
/// format's readers expect.
/// </summary>
internal sealed class NrbfWriter : IDisposable
{
    private const byte RecordHeader = 0;
    private const byte RecordClassWithId = 1;
    private const byte RecordSystemClassWithMembersAndTypes = 4;
    private const byte RecordClassWithMembersAndTypes = 5;
    private const byte RecordBinaryObjectString = 6;
    private const byte RecordBinaryArray = 7;
    private const byte RecordMemberReference = 9;
    private const byte RecordObjectNull = 10;
    private const byte RecordMessageEnd = 11;
    private const byte RecordBinaryLibrary = 12;
    private const byte RecordArraySinglePrimitive = 15;

    public const byte TypePrimitive = 0;
    public const byte TypeString = 1;
    public const byte TypeSystemClass = 3;
    public const byte TypeClass = 4;
    public const byte TypePrimitiveArray = 7;

    public const byte PrimitiveByte = 2;
    public const byte PrimitiveInt32 = 8;
    public const byte PrimitiveSingle = 11;

    private const byte ArraySingle = 0;

    private readonly BinaryWriter _w;
    private readonly Dictionary<string, int> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _classMetadata = new(StringComparer.Ordinal);
    private readonly Queue<(int id, Action<int> write)> _deferred = new();
    private int _nextId = 1;

    public NrbfWriter(Stream stream)
    {
        _w = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
    }

    public int NextObjectId() => _nextId++;

    public void WriteHeader(int rootId)
    {
        _w.Write(RecordHeader);
        _w.Write(rootId);
        _w.Write(-1); // header id
        _w.Write(1); // major version
        _w.Write(0); // minor version
    }

    public int WriteLibrary(string name)
    {
        int id = NextObjectId();
        _w.Write(RecordBinaryLibrary);
        _w.Write(id);
        _w.Write(name);
        return id;
    }

    /// <summary>Opens an instance of <paramref name="cls"/>; its member values follow.</summary>
    public void WriteClassStart(int objectId, NrbfClass cls)
    {
        if (_classMetadata.TryGetValue(cls.Name, out int metadataId))
        {
            _w.Write(RecordClassWithId);
            _w.Write(objectId);
            _w.Write(metadataId);
            return;
        }
        _classMetadata[cls.Name] = objectId;
        _w.Write(cls.LibraryId == null ? RecordSystemClassWithMembersAndTypes : RecordClassWithMembersAndTypes);
        _w.Write(objectId);
        _w.Write(cls.Name);
        _w.Write(cls.Members.Count);
        foreach (var m in cls.Members) _w.Write(m.Name);
        foreach (var m in cls.Members) _w.Write(m.BinaryType);
        foreach (var m in cls.Members)
        {
            switch (m.BinaryType)
            {
                case TypePrimitive:
                case TypePrimitiveArray:
                    _w.Write(m.Primitive);
                    break;
                case TypeSystemClass:
                    _w.Write(m.ClassName!);
                    break;
                case TypeClass:
                    _w.Write(m.ClassName!);
                    _w.Write(m.LibraryId);
                    break;
            }
        }
        if (cls.LibraryId is int library) _w.Write(library);
    }

    /// <summary>
    /// A reference-type member: a reference now, and <paramref name="writeObject"/> (given the
    /// object id to use) once the objects written before it are complete.
    /// </summary>
    public void WriteDeferred(Action<int> writeObject)
    {
        int id = NextObjectId();
        _w.Write(RecordMemberReference);
        _w.Write(id);
        _deferred.Enqueue((id, writeObject));
    }

    /// <summary>Opens a one-dimensional array of class instances; its elements follow.</summary>
    public void WriteClassArrayStart(int objectId, int length, string elementClass, int libraryId)
    {
        _w.Write(RecordBinaryArray);
        _w.Write(objectId);
        _w.Write(ArraySingle);
        _w.Write(1); // rank
        _w.Write(length);
        _w.Write(TypeClass);
        _w.Write(elementClass);
        _w.Write(libraryId);
    }

    public void WriteInt32(int value) => _w.Write(value);
    public void WriteSingle(float value) => _w.Write(value);

    /// <summary>A text value; a text already written is referred to instead of repeated.</summary>
    public void WriteString(string? value)
    {
        if (value == null) { WriteNull(); return; }
        if (_strings.TryGetValue(value, out int id))
        {
            _w.Write(RecordMemberReference);
            _w.Write(id);
            return;
        }
        id = NextObjectId();
        _strings[value] = id;
        _w.Write(RecordBinaryObjectString);
        _w.Write(id);
        _w.Write(value);
    }

    public void WriteNull() => _w.Write(RecordObjectNull);

    public void WriteByteArray(int objectId, byte[] bytes)
    {
        _w.Write(RecordArraySinglePrimitive);
        _w.Write(objectId);
        _w.Write(bytes.Length);
        _w.Write(PrimitiveByte);
        _w.Write(bytes);
    }

    /// <summary>Writes the objects still waiting behind references, then the end record.</summary>
    public void WriteEnd()
    {
        while (_deferred.TryDequeue(out var next)) next.write(next.id);
        _w.Write(RecordMessageEnd);
        _w.Flush();
    }

    public void Dispose() => _w.Dispose();
}
