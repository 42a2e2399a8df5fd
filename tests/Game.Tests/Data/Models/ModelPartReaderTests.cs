/*
 * Checks how ModelPartReader turns a model's "parts" into definitions and what the unit and
 * building loaders do when it refuses. The direct tests go through Read, which wraps a parts text
 * in an object the way a data file holds it. A fault surfaces there as a FormatException whose
 * message names it. The last test follows such a fault through LoadAll, where it ends up in the
 * log and the file is dropped.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Game.Data.Models;

namespace Game.Tests.Data.Models;

public class ModelPartReaderTests
{
    private static IReadOnlyList<ModelPartDefinition> Read(string parts)
    {
        // The document is disposed on return, so the definitions must be complete by then; a
        // lazily read list would fail when the caller touched it.
        using var doc = JsonDocument.Parse("{ \"parts\": " + parts + " }");
        return ModelPartReader.ReadParts(doc.RootElement);
    }

    /// <summary>
    /// A null name counts as missing, while a number is a wrong type with its own message. Vectors
    /// need exactly three real numbers, so the quoted "90" is not converted. 1e39 fits a double but
    /// exceeds the float maximum of about 3.4e38, hence "out of range".
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Flag" }""", "not a list")]
    [InlineData("""[ 7 ]""", "not an object")]
    [InlineData("""[ { "parent": "Rig" } ]""", "no name")]
    [InlineData("""[ { "name": null, "parent": "Rig" } ]""", "no name")]
    [InlineData("""[ { "name": "Flag" } ]""", "no parent")]
    [InlineData("""[ { "name": 5, "parent": "Rig" } ]""", "name is not a text")]
    [InlineData("""[ { "name": "Flag", "parent": "Rig", "mesh": ["Cube"] } ]""", "mesh is not a text")]
    [InlineData("""[ { "name": "Flag", "parent": "Rig", "material": true } ]""", "material is not a text")]
    [InlineData("""[ { "name": "Flag", "parent": "Rig", "position": [1, 2] } ]""", "three numbers")]
    [InlineData("""[ { "name": "Flag", "parent": "Rig", "position": [1, 2, 3, 4] } ]""", "three numbers")]
    [InlineData("""[ { "name": "Flag", "parent": "Rig", "scale": 2 } ]""", "three numbers")]
    [InlineData("""[ { "name": "Flag", "parent": "Rig", "rotation": [0, "90", 0] } ]""", "three numbers")]
    [InlineData("""[ { "name": "Flag", "parent": "Rig", "scale": [1, 1e39, 1] } ]""", "out of range")]
    public void AMalformedPartIsRefusedWithItsFault(string parts, string fault)
    {
        var e = Assert.Throws<FormatException>(() => Read(parts));
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void AModelHasABoundedNumberOfParts()
    {
        // Names are numbered to keep them distinct, so the count is the only thing that can be at
        // fault.
        string List(int n) => "[" + string.Join(",", Enumerable.Range(0, n).Select(i => $$"""{ "name": "P{{i}}", "parent": "Model" }""")) + "]";
        // The limit is inclusive: MaxParts parts load, one more is refused.
        Assert.Equal(ModelPartReader.MaxParts, Read(List(ModelPartReader.MaxParts)).Count);
        Assert.Contains("at most", Assert.Throws<FormatException>(() => Read(List(ModelPartReader.MaxParts + 1))).Message);
    }

    [Fact]
    public void APartLeavesOutWhatItDoesNotChange()
    {
        // An explicit null mesh reads the same as no mesh. Omitted vectors become zero, apart from
        // the scale, which must be one or the part would shrink to nothing.
        var group = Assert.Single(Read("""[ { "name": "Bow", "parent": "Rig", "mesh": null } ]"""));
        Assert.Equal(new ModelPartDefinition("Bow", "Rig", null, null, Vector3.Zero, Vector3.One, Vector3.Zero), group);

        using var none = JsonDocument.Parse("""{ "type": "Rock" }""");
        // A file without any "parts" entry is valid and gives an empty list.
        Assert.Empty(ModelPartReader.ReadParts(none.RootElement));
    }

    /// <summary>
    /// Complete apart from the part's missing name, so that is the fault the log should report.
    /// </summary>
    private const string UnitFile = """
        { "type": "Bad", "combat": "Melee", "maxSpeed": 1, "detectorRadius": 1,
          "sounds": { "attack": "", "died": "", "spawn": "", "replies": [] },
          "parts": [ { "parent": "Rig", "mesh": "Cube", "material": "Team" } ] }
        """;

    private const string BuildingFile = """
        { "type": "Bad", "footprint": [1, 1], "body": [2, 2, 2],
          "parts": [ { "parent": "Model", "mesh": "Cube", "material": "Stone" } ] }
        """;

    /// <summary>Both kinds of data file pass a part's fault on to the log and lose only that file.</summary>
    [Theory]
    [InlineData("Units")]
    [InlineData("Buildings")]
    public void AFileWithAMalformedPartIsLoggedWithTheFaultAndLeftOut(string folder)
    {
        // Must exist before LoadAll runs, since the refusal is only visible as a logged line and
        // not as an exception.
        using var log = new LogCapture();
        var registry = new ResourceRegistry { Root = Path.Combine(Path.GetTempPath(), "no-such-resources-" + Guid.NewGuid().ToString("N")) };
        registry.AddText(folder + "/Bad", folder == "Units" ? UnitFile : BuildingFile);
        var loaded = folder == "Units"
            ? UnitDefinitionReader.LoadAll(registry, "Balance/1.0.0").Count
            : BuildingDefinitionReader.LoadAll(registry).Count;
        Assert.Equal(0, loaded);
        // The line has to carry both the file's path and the reader's own wording, so whoever
        // edits the data can find the mistake.
        Assert.Contains(log.Errors, e => e.Contains(folder + "/Bad") && e.Contains("a part has no name"));
    }
}
