/*
 * Checks that the gold store publishes a message per change and hands out its live record.
 * StoreFixture resets the bus and must be constructed so that playerMessages collects what the
 * store sends.
 */
using Game;

namespace Game.Tests.Core;

public class PlayerStateCurrentTests
{
    private readonly StoreFixture _f = new();
    private readonly PlayerStateCurrent _player = new();

    [Fact]
    public void AddThenSpendLeavesTheDifferenceAndPublishesTheLiveRecordTwice()
    {
        _player.AddGold(50);
        _player.SpendGold(30);

        Assert.Equal(20, _player.GetGold());
        Assert.Equal(2, _f.playerMessages.Count);
        // Both messages point at one record, so the first also shows 20 and not the 50 it was sent
        // for.
        Assert.Same(_f.playerMessages[0].state, _f.playerMessages[1].state);
        Assert.Equal(20, _f.playerMessages[0].state.gold);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 25, -15)]
    [InlineData(-5, 0, -5)]
    public void AmountsAreNotCheckedAndEveryCallPublishes(int add, int spend, int expected)
    {
        _player.AddGold(add);
        _player.SpendGold(spend);

        Assert.Equal(expected, _player.GetGold());
        Assert.Equal(2, _f.playerMessages.Count);
    }

    [Fact]
    public void InitResetsGoldWithoutAMessage()
    {
        _player.AddGold(40);
        // Emptied so that the check below sees just what Init publishes.
        _f.playerMessages.Clear();

        _player.Init();

        Assert.Equal(0, _player.GetGold());
        Assert.Empty(_f.playerMessages);
        _player.AddGold(5);
        Assert.Equal(5, _f.playerMessages.Single().state.gold);
    }
}
