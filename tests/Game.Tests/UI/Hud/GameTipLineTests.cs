/*
 * Checks the line that shows the current game tip: when it is rewritten, how it empties, and that
 * each default tip fits. Tips reach it through the UI state, either set directly or by
 * RTSUtil.CheckActiveTip, which takes them from the ordered list.
 */
using Game.UI.Hud;

namespace Game.Tests.UI.Hud;

public class GameTipLineTests
{
    [Fact]
    public void TheTipLineIsWrittenOnlyWhenTheTipChangesAndEmptiedWhenNoneRemains()
    {
        using var s = new HudScene();
        var tip = s.Hud.tip;
        s.UI.SetActiveGameTip(new GameTip(RTSUtil.clickTip, "Click a unit.", 0));
        Assert.Equal("Click a unit.", tip.gameTipText!.text);
        Assert.True(tip.background!.enabled);

        // A marker text that stays only if an equal tip causes no write.
        tip.gameTipText.text = "untouched";
        s.UI.SetActiveGameTip(new GameTip(RTSUtil.clickTip, "Click a unit.", 0));
        Assert.Equal("untouched", tip.gameTipText.text);

        // The words are the same and only the last argument differs. That already makes it another
        // tip, so the marker is overwritten.
        s.UI.SetActiveGameTip(new GameTip(RTSUtil.clickTip, "Click a unit.", 1));
        Assert.Equal("Click a unit.", tip.gameTipText.text);

        s.UI.SetActiveGameTip(new GameTip(null, null, 0));
        Assert.Equal("", tip.gameTipText.text);
        Assert.False(tip.background.enabled);
    }

    [Fact]
    public void TheFirstTipOfTheGameShowsAndFollowsTheClickThatCompletesIt()
    {
        using var s = new HudScene();
        var tips = Flow.CameraRigTips();
        // The list has to be in place before CheckActiveTip, which puts its first tip on the line.
        // Clicking the unit completes that one and brings up the second.
        RTSUtil.orderedGameTips = tips;
        RTSUtil.CheckActiveTip();
        Assert.Equal(tips[0].desc, s.Hud.tip.gameTipText!.text);

        var unit = s.Spawn(UnitTemplates.Swordsman, "Own", 0, 14);
        s.Frames(1);
        s.Click(s.ScreenOf(unit));

        Assert.Equal(tips[1].desc, s.Hud.tip.gameTipText.text);
    }

    /// <summary>
    /// Inside this class the name Flow means this helper and not the Game.Tests.Flow namespace.
    /// </summary>
    private static class Flow
    {
        public static List<GameTip> CameraRigTips() => CameraRig.DefaultGameTips();
    }

    [Fact]
    public void EveryTipOfTheGameFitsOnTheTipLineOnOneLine()
    {
        using var s = new HudScene();
        var label = s.Hud.tip.gameTipText!;
        var fonts = s.World.GetSystem<Engine.UI.UISystem>().Fonts;
        float width = label.rectTransform.rect.width;
        foreach (var tip in CameraRig.DefaultGameTips())
        {
            label.text = tip.desc ?? "";
            var layout = label.GetLayout(fonts, label.fontSize, width);
            // The width is checked too, since a single line that sticks out would still count as
            // one line.
            Assert.True(layout.Lines.Count == 1 && layout.Width <= width, $"\"{tip.desc}\": {layout.Lines.Count} lines, {layout.Width} of {width}");
        }
    }
}
