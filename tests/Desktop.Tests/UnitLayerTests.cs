/*
 * Spawns units from their templates in a test world and sorts their mesh renderers by layer,
 * testing each group against the culling mask of the view concerned.
 */
using Engine;
using Engine.Rendering;
using Game.Tests;
using Game.UI.Minimap;

namespace Desktop.Tests;

/// <summary>The minimap shows a unit by its marker only; the main view and the portraits still see the whole figure.</summary>
public class UnitLayerTests
{
    /// <summary>
    /// All bits set except the Minimap and Portrait layers.
    /// </summary>
    private static readonly int MainViewMask = ~((1 << GameLayers.Minimap) | (1 << GameLayers.Portrait));

    [Theory]
    [InlineData(UnitTemplates.Swordsman)]
    [InlineData(UnitTemplates.Archer)]
    [InlineData(UnitTemplates.Worker)]
    public void TheMinimapSeesOnlyTheMarkerAndTheMainViewSeesTheRest(string template)
    {
        using var w = TestWorld.WithMap();
        var unit = w.Spawn(template, "Own", new System.Numerics.Vector3(3, 0, 3));
        // Inactive parts are included, so a marker or body part that is switched off is checked
        // too.
        var renderers = unit.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.True(renderers.Count() > 6, "the figure has too few parts to be the unit's model");

        var onMinimap = renderers.Where(r => Layers.InMask(r.SceneObject.Layer, MinimapHud.CullingMask)).ToList();
        Assert.All(onMinimap, r => Assert.Equal(GameLayers.Minimap, r.SceneObject.Layer));
        // Assert.All passes on an empty list, so the marker's presence needs its own check.
        Assert.NotEmpty(onMinimap);

        // UI parts belong to neither group and are left out here.
        var figure = renderers.Where(r => r.SceneObject.Layer != GameLayers.Minimap && r.SceneObject.Layer != Layers.UI).ToList();
        Assert.All(figure, r => Assert.True(Layers.InMask(r.SceneObject.Layer, MainViewMask), r.SceneObject.Name + " is hidden from the main view"));
        Assert.Contains(figure, r => r.SceneObject.Name == "Body");
        Assert.Contains(figure, r => r.SceneObject.Name == "Head");
    }
}
