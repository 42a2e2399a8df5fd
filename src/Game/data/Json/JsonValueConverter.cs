/*
 * Rebuilds typed .NET values from the untyped tree that JsonRawReader produces. Convert wraps
 * ConvertCore, which settles null and values already of the right type, then picks a helper by
 * target type and by the kind of raw value. Lists, dictionaries and records call Convert again for
 * their contents, extending the "where" path, so an error can say something like $.units[2].name.
 * Records are filled by reflection through a RecordShape, built on first need and cached per type
 * in the one piece of shared state. Failures from conversion and parsing surface as JsonException.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine;

namespace Game.Data.Json;

/// <summary>
/// Converts raw values of the document model into typed values: numbers, text, booleans,
/// enumerations, dates, GUIDs, Base64 bytes, typed lists, arrays and text-keyed dictionaries,
/// the engine's vectors, rotations, colours, rectangles, bounds and rays, and records (a new
/// instance whose public fields and settable properties are set from the members whose keys
/// match their names without regard to case; other members are ignored). Never reads a type
/// name from the data: the target type always comes from the caller.
/// </summary>
internal static class JsonValueConverter
{
    /// <summary>
    /// Shared by all threads. Two threads may build the shape of one type at the same moment, but
    /// one of them is stored, and a shape is not changed after its constructor ends.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, RecordShape> Shapes = new();

    /// <exception cref="JsonException">The value cannot be converted; the message names where.</exception>
    public static object? Convert(object? raw, Type target, string where = "$")
    {
        // Every nested value goes through here too, so a failure names the innermost place.
        try { return ConvertCore(raw, target, where); }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException or ArgumentException
                                   or TargetInvocationException or MemberAccessException or NotSupportedException)
        {
            // JsonException is not in the filter above, so one thrown deeper down passes through
            // the outer calls unwrapped and keeps its more exact path.
            throw new JsonException($"Cannot convert {Describe(raw)} at {where} to {target.Name}: {e.Message}", e);
        }
    }

    private static object? ConvertCore(object? raw, Type target, string where)
    {
        var underlying = Nullable.GetUnderlyingType(target);
        // Null becomes the default for a plain value type and stays null otherwise: int gives 0,
        // while int? and string give null.
        if (raw == null) return target.IsValueType && underlying == null ? Activator.CreateInstance(target) : null;
        var t = underlying ?? target;
        // The raw object itself is returned, not a copy, so a target of object or
        // IDictionary<string, object?> shares its dictionary with the tree.
        if (t.IsInstanceOfType(raw)) return raw;

        if (t == typeof(string))
        {
            // Booleans are spelled out because bool.ToString would give "True" rather than the
            // JSON spelling. Objects and arrays have no text form and fail.
            return raw switch
            {
                long l => l.ToString(CultureInfo.InvariantCulture),
                double d => d.ToString("R", CultureInfo.InvariantCulture),
                bool b => b ? "true" : "false",
                _ => throw Fail(raw, t, where),
            };
        }
        if (t == typeof(bool))
        {
            // A real boolean was already returned above, so just text is left to try, in any
            // letter case. Numbers such as 0 and 1 are refused.
            if (raw is string s && bool.TryParse(s, out var b)) return b;
            throw Fail(raw, t, where);
        }
        // Enumerations and numbers must be handled before the text step below: they accept strings
        // themselves, such as a member name or "NaN", and FromText would reject those.
        if (t.IsEnum) return ToEnum(raw, t, where);
        if (IsNumber(t)) return ToNumber(raw, t, where);
        if (raw is string text) return FromText(text, t, where);
        // Checked first: the ordered dictionary is also a list of its pairs.
        if (raw is IDictionary<string, object?> dict) return FromDictionary(dict, t, where);
        if (raw is IList list) return FromList(list, t, where);
        throw Fail(raw, t, where);
    }

    /// <summary>
    /// Exact type comparison, so an enumeration does not count as its underlying number type.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) ||
        t == typeof(decimal);

    private static object ToNumber(object raw, Type t, string where)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (raw)
        {
            case long l:
                if (t == typeof(float)) return (float)l;
                if (t == typeof(double)) return (double)l;
                if (t == typeof(decimal)) return (decimal)l;
                // ChangeType checks the range: 300 into a byte throws OverflowException, which
                // Convert reports with the path.
                return System.Convert.ChangeType(l, t, inv);
            case double d:
                if (t == typeof(double)) return d;
                if (t == typeof(float)) return (float)d;
                if (t == typeof(decimal)) return (decimal)d;
                // A fraction into a whole-number field is a data error, not something to round away.
                if (Math.Floor(d) != d) throw new JsonException($"{d.ToString(inv)} at {where} is not a whole number for {t.Name}");
                // JsonRawReader yields doubles for 3.0 and 1e3, so these still fit whole-number
                // targets as 3 and 1000. NaN fails the check above, since it never equals itself,
                // and infinity overflows here.
                return System.Convert.ChangeType(d, t, inv);
            case string s:
                // The fractional types accept a decimal point and an exponent in text, the others
                // do not: "1.5" into an int throws FormatException.
                var style = t == typeof(float) || t == typeof(double) || t == typeof(decimal) ? NumberStyles.Float : NumberStyles.Integer;
                if (t == typeof(float)) return float.Parse(s, style, inv);
                if (t == typeof(double)) return double.Parse(s, style, inv);
                if (t == typeof(decimal)) return decimal.Parse(s, style, inv);
                return System.Convert.ChangeType(long.Parse(s, style, inv), t, inv);
            default:
                throw Fail(raw, t, where);
        }
    }

    internal static object ToEnum(object raw, Type t, string where)
    {
        switch (raw)
        {
            case string s:
                // TryParse also accepts digits and comma-separated names. IsDefined therefore
                // rejects "99" when no member has that value, but a [Flags] type is exempt,
                // because a combination such as "A, B" is usually not a defined member itself.
                if (Enum.TryParse(t, s, ignoreCase: true, out var value) && (Enum.IsDefined(t, value!) || t.IsDefined(typeof(FlagsAttribute), false)))
                    return value!;
                throw new JsonException($"'{s}' at {where} names no member of {t.Name}");
            case long l:
                // Taken without a lookup, so a number that matches no member is kept as it is.
                return Enum.ToObject(t, l);
            default:
                throw Fail(raw, t, where);
        }
    }

    private static object FromText(string s, Type t, string where)
    {
        var inv = CultureInfo.InvariantCulture;
        // RoundtripKind keeps a time ending in Z as UTC; by default Parse would shift it to local
        // time.
        if (t == typeof(DateTime)) return DateTime.Parse(s, inv, DateTimeStyles.RoundtripKind);
        if (t == typeof(DateTimeOffset)) return DateTimeOffset.Parse(s, inv, DateTimeStyles.RoundtripKind);
        if (t == typeof(TimeSpan)) return TimeSpan.Parse(s, inv);
        if (t == typeof(Guid)) return Guid.Parse(s);
        if (t == typeof(byte[])) return System.Convert.FromBase64String(s);
        // Exactly one UTF-16 unit is needed; empty or longer text falls through to the failure
        // below.
        if (t == typeof(char) && s.Length == 1) return s[0];
        throw Fail(s, t, where);
    }

    private static object FromList(IList list, Type t, string where)
    {
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var elem = t.GetElementType()!;
            var array = Array.CreateInstance(elem, list.Count);
            // The index joins the path, so a bad third element of $.items is reported at
            // $.items[2]. Null elements become the element type's default.
            for (int i = 0; i < list.Count; i++) array.SetValue(Convert(list[i], elem, where + "[" + i + "]"), i);
            return array;
        }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) ||
                def == typeof(IEnumerable<>) || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
            {
                var elem = t.GetGenericArguments()[0];
                // A List<T> satisfies each of the interfaces accepted above. Other collection
                // types, such as sets, are refused.
                var result = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem), list.Count)!;
                for (int i = 0; i < list.Count; i++) result.Add(Convert(list[i], elem, where + "[" + i + "]"));
                return result;
            }
        }
        throw Fail(list, t, where);
    }

    private static object FromDictionary(IDictionary<string, object?> dict, Type t, string where)
    {
        if (t == typeof(Vector2)) return new Vector2(F(dict, "x", where), F(dict, "y", where));
        if (t == typeof(Vector3)) return V3(dict, where);
        if (t == typeof(Vector4)) return new Vector4(F(dict, "x", where), F(dict, "y", where), F(dict, "z", where), F(dict, "w", where));
        if (t == typeof(Quaternion)) return new Quaternion(F(dict, "x", where), F(dict, "y", where), F(dict, "z", where), F(dict, "w", where));
        // A colour without alpha is meant opaque.
        if (t == typeof(Color)) return new Color(F(dict, "r", where), F(dict, "g", where), F(dict, "b", where), F(dict, "a", where, 1f));
        if (t == typeof(Rect)) return new Rect(F(dict, "x", where), F(dict, "y", where), F(dict, "width", where), F(dict, "height", where));
        if (t == typeof(Bounds))
        {
            var center = Sub(dict, "center", where);
            // Extents win when both keys are present, and a size is halved because the constructor
            // call below doubles the extents: size 4 becomes 2 and then 4 again. With neither key
            // the box has no size.
            var extents = Find(dict, "extents", out var e) ? V3(AsDict(e, where + ".extents"), where + ".extents")
                : Find(dict, "size", out var s) ? V3(AsDict(s, where + ".size"), where + ".size") / 2 : Vector3.Zero;
            return new Bounds(center, extents * 2);
        }
        if (t == typeof(Ray)) return new Ray(Sub(dict, "origin", where), Sub(dict, "direction", where));

        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if ((def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) && args[0] == typeof(string))
            {
                // Keys are compared exactly, so "a" and "A" stay two entries, unlike the member
                // names of a record.
                var result = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(args), StringComparer.Ordinal)!;
                foreach (var (k, v) in dict) result[k] = Convert(v, args[1], where + "." + k);
                return result;
            }
        }
        return ToRecord(dict, t, where);
    }

    private static object ToRecord(IDictionary<string, object?> dict, Type t, string where)
    {
        // Collections not handled earlier, for instance a Dictionary<int, string>, stop here
        // instead of being filled through their properties as if they were records.
        if (t.IsAbstract || t.IsInterface || t.IsPrimitive || t.IsArray || t.IsPointer || t.ContainsGenericParameters ||
            typeof(Delegate).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(IEnumerable).IsAssignableFrom(t))
            throw Fail(dict, t, where);
        var shape = Shapes.GetOrAdd(t, static type => new RecordShape(type));
        // Create returns null for a class without a public parameterless constructor; a struct can
        // always be made.
        var instance = shape.Create() ?? throw new JsonException($"{t.Name} has no parameterless constructor");
        // Members that the data leaves out keep what the constructor gave them. If two keys differ
        // only in case and match one member, the later one wins.
        foreach (var (key, value) in dict)
        {
            var member = shape.Find(key);
            if (member == null) continue;
            // A struct stays boxed in the object variable, so reflection changes that one box;
            // unboxed into a typed variable, the writes would land on a copy.
            if (member is FieldInfo f) f.SetValue(instance, Convert(value, f.FieldType, where + "." + key));
            else if (member is PropertyInfo p) p.SetValue(instance, Convert(value, p.PropertyType, where + "." + key));
        }
        return instance;
    }

    private static Vector3 V3(IDictionary<string, object?> d, string where) => new(F(d, "x", where), F(d, "y", where), F(d, "z", where));

    /// <summary>
    /// A missing key gives the zero vector, but a key that is present with null or a non-object
    /// throws in AsDict.
    /// </summary>
    private static Vector3 Sub(IDictionary<string, object?> d, string key, string where) =>
        Find(d, key, out var v) ? V3(AsDict(v, where + "." + key), where + "." + key) : Vector3.Zero;

    private static IDictionary<string, object?> AsDict(object? v, string where) =>
        v as IDictionary<string, object?> ?? throw new JsonException("Expected an object at " + where);

    /// <summary>
    /// Here null counts as missing, unlike in Sub. The value goes through ToNumber, so text such as
    /// "0.5" or "NaN" works as well.
    /// </summary>
    private static float F(IDictionary<string, object?> d, string key, string where, float missing = 0f) =>
        Find(d, key, out var v) && v != null ? (float)ToNumber(v, typeof(float), where + "." + key) : missing;

    private static bool Find(IDictionary<string, object?> d, string key, out object? value)
    {
        // The exact key is tried first, so with both "x" and "X" present a search for "x" gets its
        // own value. The scan after it takes the first match in the dictionary's order.
        if (d.TryGetValue(key, out value)) return true;
        foreach (var (k, v) in d)
            if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) { value = v; return true; }
        return false;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and the
    /// compiler sees that the path ends there.
    /// </summary>
    private static JsonException Fail(object? raw, Type t, string where) =>
        new($"Cannot convert {Describe(raw)} at {where} to {t.Name}");

    /// <summary>
    /// Objects are tested before arrays because the reader's ordered dictionary is also an IList.
    /// </summary>
    private static string Describe(object? raw) => raw switch
    {
        null => "null",
        string => "a string",
        long or double => "a number",
        bool => "a boolean",
        IDictionary<string, object?> => "an object",
        IList => "an array",
        _ => raw.GetType().Name,
    };

    /// <summary>The settable members of a record type, found by name without regard to case.</summary>
    private sealed class RecordShape
    {
        private readonly Type _type;
        /// <summary>
        /// Two maps are needed because members may differ only in case. With a field hp and a
        /// property Hp, the key "Hp" finds the property and "hp" the field, while "HP" goes to the
        /// field, which was added first.
        /// </summary>
        private readonly Dictionary<string, MemberInfo> _exact = new(StringComparer.Ordinal);
        private readonly Dictionary<string, MemberInfo> _folded = new(StringComparer.OrdinalIgnoreCase);
        private readonly bool _creatable;

        public RecordShape(Type type)
        {
            _type = type;
            // GetConstructor finds nothing for a struct that declares no constructor, although it
            // can be created, hence the separate test.
            _creatable = type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null;
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
            foreach (var f in type.GetFields(flags))
                if (!f.IsInitOnly && !f.IsLiteral) Add(f.Name, f);
            // An init accessor counts as a public setter and can be set by reflection, so
            // init-only properties are filled too.
            foreach (var p in type.GetProperties(flags))
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) Add(p.Name, p);
        }

        private void Add(string name, MemberInfo m)
        {
            // TryAdd keeps the first member under a name and ignores a later one, where Add would
            // throw on the clash.
            _exact.TryAdd(name, m);
            _folded.TryAdd(name, m);
        }

        public MemberInfo? Find(string key) =>
            _exact.TryGetValue(key, out var m) ? m : _folded.TryGetValue(key, out m) ? m : null;

        public object? Create() => _creatable ? Activator.CreateInstance(_type) : null;
    }
}
