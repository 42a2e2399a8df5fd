/*
 * Turns an object graph into one JSON string. Write opens an in-memory buffer and hands the root
 * to WriteValue, a type switch that writes simple values directly and calls itself for what a
 * container holds, counting the levels as it goes. Types the switch does not know fall to
 * WriteRecord, which takes the member list from DeclaredMembers and sends the member values back
 * through WriteValue. No state is kept between calls beyond the fixed options. Several shapes
 * match what JsonValueConverter reads back, such as bounds as extents and non-finite numbers as
 * text.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace Game.Data.Json;

/// <summary>
/// Writes raw values of the document model and the game's records as compact JSON text. Records
/// are written member by member in declaration order (public fields, then readable properties);
/// enumerations as numbers; engine vectors, colours, rectangles, bounds and rays as small objects.
/// </summary>
internal static class JsonRawWriter
{
    private const int MaxDepth = 64;

    private static readonly JsonWriterOptions Options = new()
    {
        // Non-ASCII text stays readable; quotes, backslashes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    /// <param name="addTypes">Begin every record object with a "$type" member naming its type and assembly.</param>
    public static string Write(object? value, bool addTypes = false)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, so it is disposed here, before the
        // buffer is read; read any earlier, the text could be cut short.
        using (var writer = new Utf8JsonWriter(buffer, Options))
            WriteValue(writer, value, addTypes, 0);
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // Length bounds the decoding.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, bool addTypes, int depth)
    {
        // No set of visited objects is kept, so this count is what stops a cycle: an object
        // holding itself is written level by level until depth 65 throws, and Write then returns
        // no text. The root is depth 0.
        if (depth > MaxDepth) throw new JsonException("The object graph is nested too deeply (or refers to itself)");
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            // Strings, and byte arrays further down, must be matched before the IEnumerable case,
            // because both are sequences too and would come out as arrays.
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case char c: w.WriteStringValue(c.ToString()); return;
            // ToEnum in JsonValueConverter takes the number back, including a flags combination
            // that has no name of its own.
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); return;
            case long l: w.WriteNumberValue(l); return;
            case int i: w.WriteNumberValue(i); return;
            case short sh: w.WriteNumberValue(sh); return;
            case sbyte sb: w.WriteNumberValue(sb); return;
            case byte by: w.WriteNumberValue(by); return;
            case ushort us: w.WriteNumberValue(us); return;
            case uint ui: w.WriteNumberValue(ui); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            case decimal m: w.WriteNumberValue(m); return;
            case float f: WriteFloat(w, f); return;
            case double d: WriteDouble(w, d); return;
            // The "O" format keeps the full fraction and the kind, which the converter's
            // RoundtripKind parsing restores.
            case DateTime dt: w.WriteStringValue(dt.ToString("O", CultureInfo.InvariantCulture)); return;
            case DateTimeOffset dto: w.WriteStringValue(dto.ToString("O", CultureInfo.InvariantCulture)); return;
            case TimeSpan ts: w.WriteStringValue(ts.ToString("c", CultureInfo.InvariantCulture)); return;
            case Guid g: w.WriteStringValue(g.ToString("D")); return;
            case byte[] bytes: w.WriteBase64StringValue(bytes); return;
            // A node only wraps its raw value and adds no JSON level, so depth is passed on
            // unchanged. A missing node or value becomes null.
            case JsonObject node: WriteValue(w, node.NodeObject?.FinishObj, addTypes, depth); return;
            case Vector2 v2: Floats(w, ("x", v2.X), ("y", v2.Y)); return;
            case Vector3 v3: Floats(w, ("x", v3.X), ("y", v3.Y), ("z", v3.Z)); return;
            case Vector4 v4: Floats(w, ("x", v4.X), ("y", v4.Y), ("z", v4.Z), ("w", v4.W)); return;
            case Quaternion q: Floats(w, ("x", q.X), ("y", q.Y), ("z", q.Z), ("w", q.W)); return;
            case Color col: Floats(w, ("r", col.r), ("g", col.g), ("b", col.b), ("a", col.a)); return;
            case Rect r: Floats(w, ("x", r.x), ("y", r.y), ("width", r.width), ("height", r.height)); return;
            // Extents are half the size, and the converter doubles them again: a size of 4 is
            // written as 2 and read back as 4.
            case Bounds bo:
                w.WriteStartObject();
                w.WritePropertyName("center"); WriteValue(w, bo.center, addTypes, depth + 1);
                w.WritePropertyName("extents"); WriteValue(w, bo.extents, addTypes, depth + 1);
                w.WriteEndObject();
                return;
            case Ray ray:
                w.WriteStartObject();
                w.WritePropertyName("origin"); WriteValue(w, ray.Origin, addTypes, depth + 1);
                w.WritePropertyName("direction"); WriteValue(w, ray.Direction, addTypes, depth + 1);
                w.WriteEndObject();
                return;
            // Both dictionary cases come before IEnumerable, or a dictionary would be written as
            // an array of pairs.
            case IDictionary<string, object?> raw:
                w.WriteStartObject();
                foreach (var (k, v) in raw) { w.WritePropertyName(k); WriteValue(w, v, addTypes, depth + 1); }
                w.WriteEndObject();
                return;
            // A Dictionary<string, int> lands here, since it is not an IDictionary<string,
            // object?>. Keys become invariant text: 5 turns into "5", and an enumeration key into
            // its name, although an enumeration value is written as a number.
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dict)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, entry.Value, addTypes, depth + 1);
                }
                w.WriteEndObject();
                return;
            case IEnumerable seq:
                w.WriteStartArray();
                foreach (var item in seq) WriteValue(w, item, addTypes, depth + 1);
                w.WriteEndArray();
                return;
            default:
                WriteRecord(w, value, addTypes, depth);
                return;
        }
    }

    private static void WriteRecord(Utf8JsonWriter w, object value, bool addTypes, int depth)
    {
        var type = value.GetType();
        w.WriteStartObject();
        // The converter finds no member called "$type" and skips it, so the extra entry does not
        // disturb reading.
        if (addTypes) w.WriteString("$type", type.FullName + ", " + type.Assembly.GetName().Name);
        foreach (var member in DeclaredMembers(type))
        {
            w.WritePropertyName(member.Name);
            // DeclaredMembers yields just fields and properties, so the cast holds for whatever is
            // not a field.
            var v = member is FieldInfo f ? f.GetValue(value) : ((PropertyInfo)member).GetValue(value);
            WriteValue(w, v, addTypes, depth + 1);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Public instance fields, then readable properties, base class first, each in source order
    /// (metadata order; it cannot interleave fields with properties, which records rarely mix).
    /// </summary>
    internal static IEnumerable<MemberInfo> DeclaredMembers(Type type)
    {
        // Collects the type and its bases up to, but not including, object or ValueType, then
        // reverses them so that base members come first.
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            // Reflection promises no order, hence the sort by token. Field tokens begin with 0x04
            // and property tokens with 0x17, which puts fields first. Indexers are left out
            // because GetValue is called without an index.
            var members = t.GetFields(flags).Cast<MemberInfo>()
                .Concat(t.GetProperties(flags).Where(p => p.CanRead && p.GetMethod!.IsPublic && p.GetIndexParameters().Length == 0))
                .OrderBy(m => m.MetadataToken);
            foreach (var m in members) yield return m;
        }
    }

    private static void Floats(Utf8JsonWriter w, params (string name, float value)[] members)
    {
        w.WriteStartObject();
        foreach (var (name, value) in members) { w.WritePropertyName(name); WriteFloat(w, value); }
        w.WriteEndObject();
    }

    // JSON has no literal for these; they are written as the names .NET parses back.
    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        // Utf8JsonWriter throws on NaN and the infinities. Writing the float itself, not widened
        // to double, keeps 0.1f as 0.1 instead of 0.10000000149011612.
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    private static void WriteDouble(Utf8JsonWriter w, double d)
    {
        // A whole double such as 1.0 is written as 1 and so read back as a long, which ToNumber
        // turns into a double again when the target asks for one.
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
    }
}
