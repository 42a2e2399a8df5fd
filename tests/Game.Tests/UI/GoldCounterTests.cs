/*
 * Checks that the gold counter writes its text only when the amount differs from the one shown,
 * and that it catches up when it is activated. HudGame starts a game with the HUD, and the gold is
 * changed through PlayerData.
 */
using Game;

namespace Game.Tests.UI;

public class GoldCounterTests
{
    [Fact]
    public void TheCounterKeepsItsTextUntilTheGoldChangesAndThenShowsTheAmountWithTheGoldIcon()
    {
        using var g = HudGame.Start();
        var text = g.Gold.goldText!;
        Assert.Equal("0 <sprite index=0>", text.text);
        // A marker text: it would vanish if the counter wrote again without a change.
        text.text = "placed";

        // A message that carries the amount already shown writes nothing.
        GameScene.playerState.UpdateState(_ => { });
        Assert.Equal("placed", text.text);

        PlayerData.AddGold(125);
        Assert.Equal("125 <sprite index=0>", text.text);
        // Spending is not limited by the balance: 125 - 130 shows as -5.
        PlayerData.SpendGold(130);
        Assert.Equal("-5 <sprite index=0>", text.text);
    }

    [Fact]
    public void OnActivationTheCounterShowsGoldEarnedWhileItWasHidden()
    {
        using var g = HudGame.Start();
        var counter = g.Gold;
        counter.SceneObject.SetActive(false);
        PlayerData.AddGold(40);
        Assert.Equal("0 <sprite index=0>", counter.goldText!.text);

        counter.SceneObject.SetActive(true);

        Assert.Equal("40 <sprite index=0>", counter.goldText.text);
        Assert.Equal(40, counter.gold);
        // Shows that the counter also follows changes again after being hidden: 40 + 2 = 42.
        PlayerData.AddGold(2);
        Assert.Equal("42 <sprite index=0>", counter.goldText.text);
    }
}
