/*
 * Lets an EnemyCommander play against a few placed units and judges it by unit states, distances
 * walked and the number of waves sent. The cases cover joining an ally's fight, counter-attacks by
 * difficulty, regrouping on Hard and keeping still in an online game. Simulated time has to run
 * after the units and the commander are set up, since its decisions show only as the world
 * advances.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Units;

public class EnemyCommanderTests
{
    private const string Swordsman = "Templates/Units/Swordsman";

    /// <summary>
    /// Configures the commander before any frame runs and returns it, so that a test can still
    /// adjust its fields or read wavesSent later.
    /// </summary>
    private static EnemyCommander Commander(TestWorld w, CrossSceneData.DIFFICULTY difficulty)
    {
        var c = w.World.CreateObject("EnemyCommander").AddComponent<EnemyCommander>();
        c.Configure(difficulty);
        return c;
    }

    [Theory]
    [InlineData(CrossSceneData.DIFFICULTY.Easy)]
    [InlineData(CrossSceneData.DIFFICULTY.Hard)]
    public void AnIdleEnemyWithinSightOfAnAllyUnderAttackJoinsTheFight(CrossSceneData.DIFFICULTY difficulty)
    {
        using var w = TestWorld.WithMap();
        var own = w.SpawnUnit(Swordsman, "Own", new Vector3(0, 0, 0));
        // Only 1.2 m from the attacker, so that little of the 1.5 s goes into walking up to it.
        var attacked = w.SpawnUnit(Swordsman, "Enemy", new Vector3(1.2f, 0, 0));
        // Beyond its own detector, within the commander's sight on every difficulty.
        var bystander = w.SpawnUnit(Swordsman, "Enemy", new Vector3(9, 0, 0));
        // Out of sight: stays where it is.
        var far = w.SpawnUnit(Swordsman, "Enemy", new Vector3(-30, 0, 30));
        // Only the joining is looked at here, not Hard's regrouping at the start.
        Commander(w, difficulty).regroup = false;
        w.Frames(2);
        own.AttackTarget(attacked.withStats, false);

        w.Step(1.5f);

        Assert.Equal(Unit.STATE.Combat, bystander.GetState());
        // The bystander starts 9 m from the attacker, so less than 8.5 m shows that the gap is
        // closing, not just that the state changed.
        Assert.True(Vector3.Distance(bystander.Transform.Position, own.Transform.Position) < 8.5f);
        Assert.Equal(Unit.STATE.Idle, far.GetState());
        Assert.Equal(new Vector3(-30, 0, 30), far.Transform.Position);
    }

    [Theory]
    [InlineData(CrossSceneData.DIFFICULTY.Easy, false)]
    [InlineData(CrossSceneData.DIFFICULTY.Normal, true)]
    [InlineData(CrossSceneData.DIFFICULTY.Hard, true)]
    public void ACounterAttackIsSentOnNormalAndHardButNotOnEasy(CrossSceneData.DIFFICULTY difficulty, bool sent)
    {
        // The two sides stand 80 m apart on each axis, about 113 m in all, which needs the larger
        // map and keeps them from meeting by chance.
        using var w = TestWorld.WithMap(120, 120);
        var own = w.SpawnUnit(Swordsman, "Own", new Vector3(-40, 0, -40));
        var camp = w.SpawnUnit(Swordsman, "Enemy", new Vector3(40, 0, 40));
        var commander = Commander(w, difficulty);
        var start = camp.Transform.Position;

        // Long enough for the first wave to leave on Normal and Hard and walk 20 m; it need not
        // arrive.
        w.Step(60f);

        Assert.Equal(sent, commander.wavesSent > 0);
        float walked = Vector3.Distance(start, camp.Transform.Position);
        if (sent) Assert.True(walked > 20f, "the camp moved " + walked + " m");
        else Assert.True(walked < 0.5f, "the camp moved " + walked + " m");
    }

    [Fact]
    public void OnHardTheOutpostFallsBackToTheMainCampAtTheStart()
    {
        using var w = TestWorld.WithMap(120, 120);
        w.SpawnUnit(Swordsman, "Own", new Vector3(-50, 0, -50));
        // Three units at x 30, 32 and 34 outnumber the single outpost and form the main camp;
        // their middle, (32, 0, 30), is the point checked at the end.
        for (int i = 0; i < 3; i++) w.SpawnUnit(Swordsman, "Enemy", new Vector3(30 + 2 * i, 0, 30));
        var outpost = w.SpawnUnit(Swordsman, "Enemy", new Vector3(0, 0, 10));
        Commander(w, CrossSceneData.DIFFICULTY.Hard);

        w.Step(14f);

        // The outpost starts about 37.7 m from that middle, so it must cover nearly 32 m in the 14
        // s.
        Assert.True(Vector3.Distance(outpost.Transform.Position, new Vector3(32, 0, 30)) < 6f);
    }

    [Fact]
    public void AnOnlineGameLeavesTheOtherPlayersUnitsAlone()
    {
        using var w = TestWorld.WithMap();
        w.SpawnUnit(Swordsman, "Own", new Vector3(0, 0, 0));
        var enemy = w.SpawnUnit(Swordsman, "Enemy", new Vector3(30, 0, 30));
        var c = Commander(w, CrossSceneData.DIFFICULTY.Hard);
        // Brings the first wave forward, so that the 3 s below would include one if the commander
        // were acting.
        c.firstWaveAfter = 0.5f;
        var map = w.World.CreateObject("MapController").AddComponent<MapController>();
        w.Frames(1);
        map.hasMap = true;
        map.mapComp = map.SceneObject.AddComponent<Map>();
        map.mapComp.multiplayer = true;
        var connection = w.World.CreateObject("Connection").AddComponent<Game.Tests.Flow.FakeConnection>();
        connection.State.connectedToServer = true;
        // Guards the setup: the multiplayer map and the connected state must together count as
        // online play, or the checks below would prove nothing about it.
        Assert.True(GameManager.PlayedOnline);

        w.Step(3f);

        Assert.Equal(0, c.wavesSent);
        Assert.Equal(new Vector3(30, 0, 30), enemy.Transform.Position);
    }
}
