namespace Game.Data.Saves;

/// <summary>One member of a class record in an MS-NRBF stream: its name and declared type.</summary>
internal readonly record struct NrbfMember(string Name, byte BinaryType, byte Primitive = 0, string? ClassName = null, int LibraryId = 0)
{
    public static NrbfMember Int32(string name) => new(name, NrbfWriter.TypePrimitive, NrbfWriter.PrimitiveInt32);
    public static NrbfMember Single(string name) => new(name, NrbfWriter.TypePrimitive, NrbfWriter.PrimitiveSingle);
    public static NrbfMember String(string name) => new(name, NrbfWriter.TypeString);
    /// <summary>A member whose type lives in the system library (generic lists).</summary>
    public static NrbfMember SystemClass(string name, string className) => new(name, NrbfWriter.TypeSystemClass, ClassName: className);
    /// <summary>A member whose type lives in the library with <paramref name="libraryId"/>.</summary>
    public static NrbfMember Class(string name, string className, int libraryId) => new(name, NrbfWriter.TypeClass, ClassName: className, LibraryId: libraryId);
    public static NrbfMember PrimitiveArray(string name, byte primitive) => new(name, NrbfWriter.TypePrimitiveArray, primitive);
}
