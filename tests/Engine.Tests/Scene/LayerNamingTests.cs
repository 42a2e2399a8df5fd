/*
 * Checks the engine's table of layer names: a game registers names with Name, and NameToLayer,
 * LayerToName and GetMask look them up. Other tests expect an exception for a number outside the
 * game's range and for a name or number already taken. The table is static, so the constructor and
 * Dispose reset it around every test, and each test must register the names it needs.
 */
namespace Engine.Tests.Scene;

// The layer table is one per process; these tests clear it, so they run alone.
[CollectionDefinition(nameof(LayerNamingTests), DisableParallelization = true)]
[Collection(nameof(LayerNamingTests))]
public class LayerNamingTests : IDisposable
{
    public LayerNamingTests() => Engine.Layers.Reset();

    public void Dispose() => Engine.Layers.Reset();

    [Fact]
    public void AGameNamesItsLayersAndMasksAreBuiltFromThoseNames()
    {
        Assert.Equal(-1, Engine.Layers.NameToLayer("Unit"));
        Engine.Layers.Name(10, "Unit");
        Engine.Layers.Name(10, "Unit"); // a second registration of the same table is harmless
        Engine.Layers.Name(11, "Terrain");

        Assert.Equal(10, Engine.Layers.NameToLayer("Unit"));
        Assert.Equal("Terrain", Engine.Layers.LayerToName(11));
        // Each known name adds the bit of its layer: 1024 for 10, 2048 for 11 and 1 for Default,
        // which is layer 0. The unknown Nope adds nothing and does not throw.
        Assert.Equal((1 << 10) | (1 << 11) | 1, Engine.Layers.GetMask("Unit", "Terrain", "Default", "Nope"));
    }

    [Theory]
    [InlineData(Engine.Layers.UI, "Minimap")] // the engine's own layers are not the game's to rename
    [InlineData(32, "Minimap")]
    [InlineData(-1, "Minimap")]
    public void NamingOutsideTheGamesRangeIsRefused(int layer, string name) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Layers.Name(layer, name));

    [Fact]
    public void ALayerKeepsOneNameAndANameOneLayer()
    {
        Engine.Layers.Name(8, "Building");
        Assert.Throws<InvalidOperationException>(() => Engine.Layers.Name(8, "Obstacle"));
        Assert.Throws<InvalidOperationException>(() => Engine.Layers.Name(9, "Building"));
        // The engine's names count as taken too, though this test never registered UI.
        Assert.Throws<InvalidOperationException>(() => Engine.Layers.Name(9, "UI"));
        Assert.Equal("Building", Engine.Layers.LayerToName(8));
    }

    [Fact]
    public void ResetForgetsTheGamesNamesAndKeepsTheEngines()
    {
        Engine.Layers.Name(12, "Minimap");
        Engine.Layers.Reset();
        Assert.Equal(-1, Engine.Layers.NameToLayer("Minimap"));
        Assert.Equal(Engine.Layers.IgnoreRaycast, Engine.Layers.NameToLayer("Ignore Raycast"));
        Assert.Equal(Engine.Layers.UI, Engine.Layers.NameToLayer("UI"));
    }
}
