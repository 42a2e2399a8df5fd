/*
 * Checks that a unit and a building take their marker and body colours from how their tag relates
 * to the session's LocalSide, so one tag looks different to each player.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Units;

public class SideColourTests
{
    public enum Look { Mine, Theirs, Neutral }

    [Theory]
    [InlineData("Own", "Own", Look.Mine)]
    [InlineData("Own", "Enemy", Look.Theirs)]
    [InlineData("Enemy", "Enemy", Look.Mine)]
    [InlineData("Enemy", "Own", Look.Theirs)]
    [InlineData("Own", "Neutral", Look.Neutral)]
    [InlineData("Enemy", "Neutral", Look.Neutral)]
    public void RingsDotsAndBodiesShowMineOrTheirsFromTheLocalSide(string localSide, string tag, Look look)
    {
        using var t = TestWorld.WithMap();
        BuildingTemplates.Register(t.World.Resources);
        GameSession.Of(t.World).LocalSide = localSide;
        // With LocalSide "Enemy" and tag "Own" the look is Theirs: markers in TheirsMarker, body
        // in Enemy.
        var expected = look switch { Look.Mine => TeamPalette.MineMarker, Look.Theirs => TeamPalette.TheirsMarker, _ => TeamPalette.NeutralMarker };
        // Only another side's objects wear the other colours; anything without a side dresses as mine.
        var body = look == Look.Theirs ? TeamPalette.Enemy : TeamPalette.Own;

        foreach (var o in new[] { t.Spawn(UnitTemplates.Swordsman, tag, new Vector3(-10, 0, 0)), t.Spawn("Templates/Buildings/Barracks", tag, new Vector3(10, 0, 10)) })
        {
            var selectable = o.GetComponent<SelectableObject>()!;
            // Markers are compared by RGB only, since they keep an alpha of their own.
            Assert.Equal(SideLooks.Rgb(expected), SideLooks.Rgb(selectable.selectedMaterial!.color));
            Assert.Equal(SideLooks.Rgb(expected), SideLooks.Rgb(selectable.minimapImgRectMaterial!.color));
            // Same compares references: a renderer holding an equal-looking copy of the palette
            // material fails.
            Assert.All(SideLooks.BodyMaterials(o), m => Assert.Same(body, m));
        }
    }
}
