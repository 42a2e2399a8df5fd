using System.Text.Json;
using Engine;
using Game.Data.Models;

namespace Game.Units;

/// <summary>Reads the unit data files (Resources/Units/*.json) into <see cref="UnitDefinition"/>s.</summary>
public static class UnitDefinitionReader
{
    /// <summary>Resource folder of the unit data files.</summary>
    public const string Folder = "Units";
    /// <summary>A type's template lives at this prefix followed by its type name.</summary>
    public const string TemplateFolder = "Templates/Units/";

    /// <summary>
    /// Every unit definition in the folder, priced from the balance table. A file that does not
    /// read is logged and left out, so one bad file costs one unit type, not the game.
    /// </summary>
    public static List<UnitDefinition> LoadAll(ResourceRegistry registry, string balancePath)
    {
        var costs = ReadCosts(registry.LoadText(balancePath));
        var result = new List<UnitDefinition>();
        foreach (var name in registry.ListTexts(Folder))
        {
            var path = Folder + "/" + name;
            try
            {
                var definition = Parse(registry.LoadText(path) ?? throw new FormatException("missing"), costs);
                result.Add(definition);
            }
            catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or KeyNotFoundException)
            {
                Log.Error("Unit definition " + path + " is invalid: " + e.Message);
            }
        }
        return result;
    }

    /// <summary>Reads one definition; the price is the balance entry's "cost", 0 for a type the table lacks.</summary>
    public static UnitDefinition Parse(string json, IReadOnlyDictionary<string, int> costs)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var type = root.GetProperty("type").GetString() ?? throw new FormatException("no type");
        var sounds = root.GetProperty("sounds");
        return new UnitDefinition
        {
            Type = type,
            TemplatePath = TemplateFolder + type,
            Combat = Combat(root.GetProperty("combat").GetString()),
            Builder = root.TryGetProperty("builder", out var b) && b.GetBoolean(),
            MaxSpeed = root.GetProperty("maxSpeed").GetSingle(),
            DetectorRadius = root.GetProperty("detectorRadius").GetSingle(),
            ProjectilePath = root.TryGetProperty("projectile", out var p) ? p.GetString() : null,
            LaunchPoint = root.TryGetProperty("launchPoint", out var lp) ? ModelPartReader.ReadVector(lp) : null,
            Cost = costs.TryGetValue(type, out var cost) ? cost : 0,
            AttackSound = sounds.GetProperty("attack").GetString() ?? "",
            DiedSound = sounds.GetProperty("died").GetString() ?? "",
            SpawnSound = sounds.GetProperty("spawn").GetString() ?? "",
            ReplySounds = sounds.GetProperty("replies").EnumerateArray().Select(r => r.GetString() ?? "").ToArray(),
            Parts = ModelPartReader.ReadParts(root),
        };
    }

    /// <summary>The "cost" of every balance entry, by type; none at all for a table that does not read (the start check reports it).</summary>
    public static Dictionary<string, int> ReadCosts(string? balanceJson)
    {
        var costs = new Dictionary<string, int>(StringComparer.Ordinal);
        if (balanceJson == null) return costs;
        try
        {
            using var doc = JsonDocument.Parse(balanceJson);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return costs;
            foreach (var entry in doc.RootElement.EnumerateObject())
                if (entry.Value.ValueKind == JsonValueKind.Object && entry.Value.TryGetProperty("cost", out var c) && c.TryGetInt32(out var cost))
                    costs[entry.Name] = Math.Max(0, cost);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Broken JSON, or text that does not decode (a lone surrogate escape).
            costs.Clear();
        }
        return costs;
    }

    private static WithStats.COMBAT_TYPE Combat(string? name) =>
        name != null && Enum.TryParse<WithStats.COMBAT_TYPE>(name, out var c) && Enum.IsDefined(c) && !char.IsDigit(name[0])
            ? c
            : throw new FormatException("unknown combat type " + name);

}
