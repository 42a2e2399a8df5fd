namespace Game.Data.Json;

/// <summary>The raw value of one JSON node, as the reader produced it, and its kind.</summary>
public sealed class JsonNodeObject
{
    public JsonNodeObject(object? finishObj, JsonElementType elementType)
    {
        FinishObj = finishObj;
        ElementType = elementType;
    }

    /// <summary>A long, double, bool, string, raw list, raw dictionary, or none.</summary>
    public object? FinishObj { get; }
    public JsonElementType ElementType { get; }
}
