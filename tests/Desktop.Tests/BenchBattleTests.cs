/*
 * Runs the game scene on a tiny map, adds a BenchBattle and compares the sides before and after.
 * Both must gain 25 units, stand around the point the main camera looks at, and draw closer during
 * six seconds without a loss.
 */
using System.Numerics;
using Game.Desktop;
using Game.Tests.Data.Maps;
using Game.Tests.Flow;

namespace Desktop.Tests;

public class BenchBattleTests
{
    /// <summary>
    /// The mean position. An empty side would divide zero by zero and give NaN, so the tests assert
    /// the counts first.
    /// </summary>
    private static Vector3 Centre(List<SelectableObject> side) =>
        side.Aggregate(Vector3.Zero, (sum, s) => sum + s.Transform.Position) / side.Count;

    [Fact]
    public void TwoArmiesStandWhereTheCameraLooksAndCloseOnEachOther()
    {
        using var w = FlowWorld.WithMaps(TestMaps.Only("Tiny", TestMaps.Tiny));
        CrossSceneData.mapName = "Tiny";
        w.Start("GameScene").Frames(2);
        int ownBefore = w.Side("Own").Count;
        int enemyBefore = w.Side("Enemy").Count;
        w.World.CreateObject("BenchBattle").AddComponent<BenchBattle>().PerSide = 25;
        w.Frames(2);

        var own = w.Side("Own");
        var enemy = w.Side("Enemy");
        Assert.Equal(ownBefore + 25, own.Count);
        Assert.Equal(enemyBefore + 25, enemy.Count);
        var gapBefore = Vector3.Distance(Centre(own), Centre(enemy));
        var view = Engine.Rendering.Camera.MainOf(w.World)!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        // Follows the view ray down to the plane y = 0: from height 10 with a direction y of -0.5,
        // the distance is 20.
        var looked = view.GetPoint(-view.Origin.Y / view.Direction.Y);
        var middle = (Centre(own) + Centre(enemy)) / 2;
        Assert.True(Vector2.Distance(new Vector2(middle.X, middle.Z), new Vector2(looked.X, looked.Z)) < 3f, $"the fight stands at {middle}, the camera looks at {looked}");

        w.Step(6f);

        // Sent at each other, tough enough that nobody has fallen yet.
        Assert.Equal(ownBefore + 25, w.Side("Own").Count);
        Assert.Equal(enemyBefore + 25, w.Side("Enemy").Count);
        Assert.True(Vector3.Distance(Centre(w.Side("Own")), Centre(w.Side("Enemy"))) < gapBefore - 3f);
    }
}
