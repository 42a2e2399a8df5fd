/*
 * Checks how the static gold calls divide money between two sides: the local side's purse is the
 * player's own gold store, while the other side's is kept apart from it. Both tests drive
 * PlayerData inside an EconomyScene.
 */
namespace Game.Tests.Economy;

public class SidePurseTests
{
    [Theory]
    [InlineData("Own")]
    [InlineData("Enemy")]
    public void TheLocalSidesPurseIsThePlayerStoreAndTheOtherLivesApart(string localSide)
    {
        using var s = new EconomyScene();
        s.Session.LocalSide = localSide;
        string other = localSide == "Own" ? "Enemy" : "Own";
        var golds = new List<int>();
        Message.Subscribe<PlayerStateChanged>(m => golds.Add(m.state.gold), this);

        PlayerData.AddGold(localSide, 40);
        PlayerData.SpendGold(localSide, 15);
        PlayerData.AddGold(other, 70);
        PlayerData.SpendGold(other, 20);

        Assert.Equal(25, PlayerData.GetGold());
        Assert.Equal(25, s.Gold.GetGold());
        Assert.Equal(25, PlayerData.GetGold(localSide));
        Assert.Equal(50, PlayerData.GetGold(other));
        // 40, then 40 - 15 = 25; the other purse's 70 and 20 publish no message.
        Assert.Equal(new[] { 40, 25 }, golds);
    }

    [Fact]
    public void ANewGameStartsEveryPurseAtNothing()
    {
        using var s = new EconomyScene();
        PlayerData.AddGold("Enemy", 90);
        PlayerData.AddGold(30);

        s.World.Destroy(PlayerData.instance!.SceneObject);
        s.T.Frames(1);
        var next = s.World.CreateObject("PlayerData");
        s.World.Construct(() => next.AddComponent<PlayerData>().playerState = s.Gold);

        // s.Gold is the same store that held 30, so 0 means the new component emptied it.
        Assert.Equal(0, PlayerData.GetGold());
        Assert.Equal(0, PlayerData.GetGold("Enemy"));
    }
}
