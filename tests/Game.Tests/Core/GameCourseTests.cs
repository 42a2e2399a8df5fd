/*
 * Exercises the static GameCourse calls inside a world that each test enters first and leaves on
 * disposal. Handlers append each outcome to a list, so comparing the whole list checks how often
 * the end was announced as well as what it was.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Core;

public class GameCourseTests
{
    [Fact]
    public void ASceneSwitchInAGameWithoutACourseSaysSoInsteadOfDoingNothing()
    {
        var world = new World();
        using var current = world.Enter();
        var e = Assert.Throws<InvalidOperationException>(() => GameCourse.LoadScene(GameCourse.GameScene));
        Assert.Contains(GameCourse.GameScene, e.Message);
    }

    [Fact]
    public void TheAttachedCourseEndsTheGameWhenAsked()
    {
        using var w = TestWorld.WithMap();
        using var current = w.World.Enter();
        var outcomes = new List<GameOutcome>();
        GameManager.GameEnded += outcomes.Add;
        // Only the own side gets a unit, so the check that follows is expected to find the
        // opponent beaten.
        w.Spawn(UnitTemplates.Worker, RTSUtil.own, Vector3.Zero);
        GameCourse.SideMayHaveLost();
        Assert.Equal([GameOutcome.Victory], outcomes);
    }

    [Fact]
    public void AVerdictFromElsewhereReachesTheListenersAndThePanel()
    {
        using var w = TestWorld.WithMap();
        using var current = w.World.Enter();
        var outcomes = new List<GameOutcome>();
        GameManager.GameEnded += outcomes.Add;
        var panel = GameEndPanel.Create(w.World);
        RTSUtil.gameEndPanel = panel.SceneObject;
        GameCourse.AnnounceEnd(GameOutcome.Victory);
        GameCourse.ShowVictory(VictoryReason.OpponentLeft, "Ann");
        // One entry after both calls: showing the panel must not announce the end a second time.
        Assert.Equal([GameOutcome.Victory], outcomes);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(VictoryReason.OpponentLeft, panel.victoryReason);
        Assert.Equal("Ann", panel.opponent);
    }
}
