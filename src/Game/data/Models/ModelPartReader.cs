using System.Numerics;
using System.Text.Json;

namespace Game.Data.Models;

/// <summary>
/// Reads the "parts" list of a unit or building data file. Refuses what it cannot build with a
/// <see cref="FormatException"/> that names the fault, so the file's reader can log and skip it.
/// </summary>
public static class ModelPartReader
{
    /// <summary>More parts than any figure of primitives needs: a file past it is refused, not built.</summary>
    public const int MaxParts = 256;

    /// <summary>The parts listed under "parts" in <paramref name="root"/>; none when the file lists none.</summary>
    public static IReadOnlyList<ModelPartDefinition> ReadParts(JsonElement root)
    {
        if (!root.TryGetProperty("parts", out var parts)) return Array.Empty<ModelPartDefinition>();
        if (parts.ValueKind != JsonValueKind.Array) throw new FormatException("the parts are not a list");
        if (parts.GetArrayLength() > MaxParts) throw new FormatException("a model has at most " + MaxParts + " parts");
        return parts.EnumerateArray().Select(Part).ToArray();
    }

    /// <summary>Three finite numbers [x, y, z].</summary>
    public static Vector3 ReadVector(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3 || e.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number))
            throw new FormatException("expected three numbers, got " + e.GetRawText());
        var v = new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new FormatException("a number is out of range in " + e.GetRawText());
        return v;
    }

    private static ModelPartDefinition Part(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a part is not an object: " + e.GetRawText());
        return new ModelPartDefinition(
            Text(e, "name") ?? throw new FormatException("a part has no name"),
            Text(e, "parent") ?? throw new FormatException("a part has no parent"),
            Text(e, "mesh"),
            Text(e, "material"),
            e.TryGetProperty("position", out var pos) ? ReadVector(pos) : Vector3.Zero,
            e.TryGetProperty("scale", out var s) ? ReadVector(s) : Vector3.One,
            e.TryGetProperty("rotation", out var r) ? ReadVector(r) : Vector3.Zero);
    }

    /// <summary>The text under <paramref name="key"/>; none when it is absent or null.</summary>
    private static string? Text(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new FormatException("a part's " + key + " is not a text: " + v.GetRawText());
        return v.GetString();
    }
}
