/*
 * Turns building data files into definitions and, for placement, into placeable types. Loading the
 * whole folder and looking up one template path both go through the same single-file load, which
 * fetches the text, hands it to the parser and turns its exceptions into a logged error and a
 * null. The parser is strict: it throws on the first bad value, so callers get a complete
 * definition or none. No results are cached, so each call reads and parses again.
 */
using System.Text.Json;
using Engine;
using Game.Data.Models;

namespace Game.Construction;

/// <summary>Reads the building data files (Resources/Buildings/*.json) into <see cref="BuildingDefinition"/>s.</summary>
public static class BuildingDefinitionReader
{
    public const string Folder = "Buildings";
    /// <summary>
    /// Ends in a slash because the type name is appended directly and PlacedType cuts off exactly
    /// this prefix; Folder has none, so its users add one.
    /// </summary>
    public const string TemplateFolder = "Templates/Buildings/";
    public const string PreviewFolder = "Templates/Previews/";

    /// <summary>Every building definition in the folder; a file that does not read is logged and left out.</summary>
    public static List<BuildingDefinition> LoadAll(ResourceRegistry registry)
    {
        var result = new List<BuildingDefinition>();
        foreach (var name in registry.ListTexts(Folder))
        {
            var definition = Load(registry, Folder + "/" + name);
            if (definition != null) result.Add(definition);
        }
        return result;
    }

    /// <summary>The definition in the file at <paramref name="path"/>, or none with the fault logged.</summary>
    public static BuildingDefinition? Load(ResourceRegistry registry, string path)
    {
        // A path that fails the check is never looked up and is reported like a missing file.
        var text = ResourceRegistry.IsSafePath(path) ? registry.LoadText(path) : null;
        if (text == null)
        {
            Log.Error("Missing resource: " + path);
            return null;
        }
        try
        {
            // The parser's own checks throw FormatException, a missing property
            // KeyNotFoundException, a value of the wrong JSON kind InvalidOperationException and
            // malformed text JsonException. Other exceptions pass through and would end LoadAll
            // too.
            return Parse(text);
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error("Building definition " + path + " is invalid: " + e.Message);
            return null;
        }
    }

    /// <summary>The placeable type of the building template at <paramref name="templatePath"/>, or none with the fault logged.</summary>
    public static PlacedObjectTypeSO? PlacedType(ResourceRegistry registry, string templatePath)
    {
        if (templatePath == null || !templatePath.StartsWith(TemplateFolder, StringComparison.Ordinal))
        {
            Log.Error("Building type " + templatePath + " is not a building template under " + TemplateFolder);
            return null;
        }
        // "Templates/Buildings/Barn" is read from "Buildings/Barn". Since Parse builds the
        // template path from the type, a file's name must equal its "type" for this lookup to find
        // it.
        var definition = Load(registry, Folder + "/" + templatePath[TemplateFolder.Length..]);
        if (definition == null) return null;
        return new PlacedObjectTypeSO
        {
            width = definition.Width,
            height = definition.Height,
            template = definition.TemplatePath,
            visual = definition.PreviewPath,
            type = definition.Type,
        };
    }

    public static BuildingDefinition Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var type = root.GetProperty("type").GetString();
        // A slash would put the template in a subfolder, so the type must be a single path
        // segment.
        if (string.IsNullOrEmpty(type) || !ResourceRegistry.IsSafePath(type) || type.Contains('/')) throw new FormatException("no usable type name");
        var footprint = root.GetProperty("footprint");
        if (footprint.GetArrayLength() != 2) throw new FormatException("footprint takes two whole numbers");
        int width = footprint[0].GetInt32(), height = footprint[1].GetInt32();
        if (width < 1 || height < 1) throw new FormatException("a footprint is at least one cell");
        var body = ModelPartReader.ReadVector(root.GetProperty("body"));
        // Negating the whole test also rejects NaN, which a plain "<= 0" check would let through.
        if (!(body.X > 0 && body.Y > 0 && body.Z > 0)) throw new FormatException("the body needs a positive size");
        // Absent optional values follow the body: 4 x 3 x 6 gives reach 3, health bar height 5 and
        // sink depth 3. Stock must become an array here, as a lazy query would read the document
        // after its disposal.
        return new BuildingDefinition
        {
            Type = type,
            TemplatePath = TemplateFolder + type,
            PreviewPath = PreviewFolder + type,
            Width = width,
            Height = height,
            Body = body,
            ReachRadius = root.TryGetProperty("reachRadius", out var r) ? r.GetSingle() : MathF.Max(body.X, body.Z) * 0.5f,
            HealthBarHeight = root.TryGetProperty("healthBarHeight", out var hb) ? hb.GetSingle() : body.Y + 2f,
            SinkDepth = root.TryGetProperty("sinkDepth", out var sd) ? sd.GetSingle() : body.Y,
            Production = root.TryGetProperty("production", out var p) && p.GetBoolean(),
            Stock = root.TryGetProperty("stock", out var stock) ? stock.EnumerateArray().Select(StockEntry).ToArray() : Array.Empty<BuildingStockDefinition>(),
            Parts = ModelPartReader.ReadParts(root),
        };
    }

    private static BuildingStockDefinition StockEntry(JsonElement e)
    {
        var unit = e.GetProperty("unit").GetString();
        if (string.IsNullOrEmpty(unit) || !ResourceRegistry.IsSafePath(unit)) throw new FormatException("a stock entry names no usable unit template");
        int amount = e.GetProperty("amount").GetInt32();
        // Zero is accepted: the unit is listed with none in stock.
        if (amount < 0) throw new FormatException("a stock entry's amount is at least 0");
        return new BuildingStockDefinition(unit, amount);
    }

}
