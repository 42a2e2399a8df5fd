namespace Game.Data.Json;

/// <summary>The kind of value a JSON node holds.</summary>
public enum JsonElementType
{
    Long = 0,
    Double = 1,
    Bool = 2,
    String = 3,
    List = 4,
    Dictionary = 5,
    Null = 6,
}
