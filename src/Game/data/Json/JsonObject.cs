using System.Collections;
using System.Text.Json;
using Engine;

namespace Game.Data.Json;

/// <summary>
/// One node of a JSON document. A node wraps one raw value of the reader's tree; objects and
/// arrays also have child nodes wrapping the very elements of that raw container, so the raw
/// view and the node view always show the same data.
/// </summary>
public sealed class JsonObject : IEnumerable
{
    private JsonNodeObject? _nodeObject;
    private OrderedDictionary<string, JsonObject>? _dic;
    private List<JsonObject>? _list;

    /// <summary>An empty node: no value at all (what an indexer of the wrong kind returns).</summary>
    public JsonObject() { }
    public JsonObject(long value) { _nodeObject = new JsonNodeObject(value, JsonElementType.Long); }
    public JsonObject(bool value) { _nodeObject = new JsonNodeObject(value, JsonElementType.Bool); }
    public JsonObject(double value) { _nodeObject = new JsonNodeObject(value, JsonElementType.Double); }
    public JsonObject(string? value) { _nodeObject = new JsonNodeObject(value, value == null ? JsonElementType.Null : JsonElementType.String); }

    /// <summary>The value holder; none for an empty node.</summary>
    public JsonNodeObject? NodeObject => _nodeObject;

    /// <summary>The kind of the value; an empty node counts as <see cref="JsonElementType.Null"/>.</summary>
    public JsonElementType ElementType => _nodeObject?.ElementType ?? JsonElementType.Null;

    /// <summary>True for the empty node made by the parameterless constructor.</summary>
    public bool IsEmpty => _nodeObject == null;

    /// <summary>Number of children (array elements or object members).</summary>
    public int Count => _list?.Count ?? _dic?.Count ?? 0;

    /// <summary>Keys of an object node in document order; none for other nodes.</summary>
    public IEnumerable<string> Keys => _dic?.Keys ?? Enumerable.Empty<string>();

    /// <summary>Parses JSON text into a new tree.</summary>
    /// <exception cref="JsonException">The text is not valid JSON.</exception>
    public static JsonObject Deserialise(string jsonString)
    {
        var root = new JsonObject();
        root.CreateJsonObject(JsonRawReader.Parse(jsonString));
        return root;
    }

    /// <summary>JSON text of a record: its public members in declaration order.</summary>
    /// <param name="addAssemblyTypes">Also write a "$type" member naming each record's type.</param>
    public static string Serialise(object? obj, bool addAssemblyTypes) => JsonRawWriter.Write(obj, addAssemblyTypes);

    public static JsonFinishNode GetJsonFinishNode(JsonElementType kind) => kind switch
    {
        JsonElementType.Long or JsonElementType.Double or JsonElementType.Bool or JsonElementType.String or JsonElementType.Null => JsonFinishNode.Finish,
        JsonElementType.List => JsonFinishNode.List,
        JsonElementType.Dictionary => JsonFinishNode.Dict,
        _ => JsonFinishNode.Null,
    };

    public static JsonElementType GetTypeOfElement(object? raw) => raw == null ? JsonElementType.Null : TypeToJsonType(raw);

    public static JsonElementType TypeToJsonType(object raw) => raw switch
    {
        long => JsonElementType.Long,
        double => JsonElementType.Double,
        bool => JsonElementType.Bool,
        string => JsonElementType.String,
        List<object?> => JsonElementType.List,
        IDictionary<string, object?> => JsonElementType.Dictionary,
        _ => JsonElementType.Null,
    };

    private void CreateJsonObject(object? raw)
    {
        var kind = GetTypeOfElement(raw);
        _nodeObject = new JsonNodeObject(raw, kind);
        switch (GetJsonFinishNode(kind))
        {
            case JsonFinishNode.List:
            {
                var items = (List<object?>)raw!;
                _list ??= new List<JsonObject>(items.Count);
                foreach (var item in items)
                {
                    var child = new JsonObject();
                    _list.Add(child);
                    child.CreateJsonObject(item);
                }
                break;
            }
            case JsonFinishNode.Dict:
            {
                var members = (IDictionary<string, object?>)raw!;
                _dic ??= new OrderedDictionary<string, JsonObject>(members.Count, StringComparer.Ordinal);
                foreach (var (key, value) in members)
                {
                    var child = new JsonObject();
                    _dic[key] = child;
                    child.CreateJsonObject(value);
                }
                break;
            }
        }
    }

    /// <summary>
    /// The child under <paramref name="key"/> (exact match), or none when the key is missing.
    /// On a node that is not an object, logs "JSONObject is null" and gives an empty node.
    /// Setting stores the child in both views; the node must be an object.
    /// </summary>
    public JsonObject? this[string key]
    {
        get
        {
            if (_dic == null)
            {
                Log.Warning("JSONObject is null");
                return new JsonObject();
            }
            return _dic.TryGetValue(key, out var child) ? child : null;
        }
        set
        {
            if (value == null) throw new ArgumentNullException("obj");
            _dic ??= new OrderedDictionary<string, JsonObject>(StringComparer.Ordinal);
            _dic[key] = value;
            if (ElementType != JsonElementType.Dictionary)
                throw new InvalidOperationException("Pls change parent of this node to dictionary: " + ElementType);
            ((IDictionary<string, object?>)_nodeObject!.FinishObj!)[key] = value._nodeObject?.FinishObj;
        }
    }

    /// <summary>
    /// The child at <paramref name="index"/>; an index outside the array is an error. On a node
    /// that is not an array, logs "JSONObject is null" and gives an empty node. Setting inserts
    /// the child at the index in both views; the node must be an array.
    /// </summary>
    public JsonObject this[int index]
    {
        get
        {
            if (_list == null)
            {
                Log.Warning("JSONObject is null");
                return new JsonObject();
            }
            return _list[index];
        }
        set
        {
            if (value == null) throw new ArgumentNullException(nameof(value));
            _list ??= new List<JsonObject>();
            _list.Insert(index, value);
            if (ElementType != JsonElementType.List)
                throw new InvalidOperationException("Pls change parent of this node to list: " + ElementType);
            ((List<object?>)_nodeObject!.FinishObj!).Insert(index, value._nodeObject?.FinishObj);
        }
    }

    /// <summary>A string node's text as it is; "null" for null and empty nodes; JSON text otherwise.</summary>
    public override string ToString()
    {
        var raw = _nodeObject?.FinishObj;
        if (raw == null) return "null";
        if (raw is string s && ElementType == JsonElementType.String) return s;
        return JsonRawWriter.Write(raw);
    }

    /// <summary>The value converted to <typeparamref name="T"/>, or none (default) when it cannot be.</summary>
    public T? TryGetValue<T>()
    {
        TryGetValue<T>(out var value);
        return value;
    }

    /// <summary>
    /// Converts the value to <typeparamref name="T"/>: whole numbers to int (low 32 bits) or long,
    /// booleans to bool, strings to text, dates, GUIDs, Base64 bytes, enumerations or whatever
    /// the text converts to, arrays to typed lists and arrays, objects to records and engine
    /// values. Double and null nodes convert to nothing. False (and a logged error where the data
    /// is at fault) when there is no value of that type.
    /// </summary>
    public bool TryGetValue<T>(out T? value)
    {
        value = default;
        if (_nodeObject == null) return false;
        var raw = _nodeObject.FinishObj;
        var target = typeof(T);
        var t = Nullable.GetUnderlyingType(target) ?? target;
        object? result;
        try
        {
            switch (_nodeObject.ElementType)
            {
                case JsonElementType.Long:
                    long l = (long)raw!;
                    if (t == typeof(int)) result = unchecked((int)l);
                    else if (t == typeof(long)) result = l;
                    else return Refuse(target, "a whole number");
                    break;
                case JsonElementType.Bool:
                    if (t != typeof(bool)) return Refuse(target, "a boolean");
                    result = raw;
                    break;
                case JsonElementType.String:
                    if (target == typeof(Enum))
                    {
                        Log.Error("Pls get concrete enum type, not abstract enum");
                        return false;
                    }
                    result = JsonValueConverter.Convert(raw, target);
                    break;
                case JsonElementType.List:
                case JsonElementType.Dictionary:
                    result = target.IsInstanceOfType(raw) ? raw : JsonValueConverter.Convert(raw, target);
                    break;
                default:
                    return false;
            }
        }
        catch (JsonException e)
        {
            Log.Error(e.Message);
            return false;
        }
        if (result == null) return false;
        value = (T)result;
        return true;
    }

    private static bool Refuse(Type target, string what)
    {
        Log.Error($"JSON {what} cannot be read as {target.Name}");
        return false;
    }

    /// <summary>An array's children; else an object's key and child pairs; else nothing.</summary>
    public IEnumerator GetEnumerator()
    {
        if (_list != null) return _list.GetEnumerator();
        if (_dic != null) return _dic.GetEnumerator();
        return Enumerable.Empty<JsonObject>().GetEnumerator();
    }
}
