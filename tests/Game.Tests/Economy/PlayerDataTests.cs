/*
 * Checks that the static PlayerData gold calls change nothing and log an error when no live
 * component stands behind them, whether none was created or it was destroyed.
 */
using Engine;

namespace Game.Tests.Economy;

public class PlayerDataTests
{
    [Fact]
    public void WithoutPlayerDataTheGoldOperationsLogOnceAndChangeNothing()
    {
        var world = new World();
        using var log = new LogCapture(world);

        PlayerData.AddGold(30);
        PlayerData.SpendGold(10);
        Assert.Equal(0, PlayerData.GetGold());

        // Three calls leave one error, so repeats are not logged again.
        Assert.Single(log.Errors, e => e.Contains("No player data"));
    }

    [Fact]
    public void AGoneComponentCountsAsNone()
    {
        using var s = new EconomyScene();
        s.Gold.AddGold(20);
        var data = PlayerData.instance!;
        s.World.Destroy(data.SceneObject);

        PlayerData.AddGold(5);
        Assert.Equal(20, s.Gold.GetGold());
        Assert.Equal(0, PlayerData.GetGold());
        Assert.Single(s.T.Log.Errors, e => e.Contains("No player data"));
    }
}
