/*
 * Checks that the world hash reacts to each kind of state change and ignores which side is local.
 * Each test starts two worlds the same way, changes them through In, and compares the results of
 * Hash, which enters the world before reading it.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Flow;

public sealed class WorldHashTests
{
    private static FlowWorld Village(string localSide = RTSUtil.own)
    {
        var game = FlowWorld.WithShippedMaps();
        using (game.World.Enter())
        {
            CrossSceneData.mapName = "Village";
            // Set before the scene starts, so that the whole game is built for this side.
            GameSession.Of(game.World).LocalSide = localSide;
        }
        return game.Start(GameScene.SceneName).Frames(5);
    }

    private static ulong Hash(FlowWorld g)
    {
        using var current = g.World.Enter();
        return WorldHash.Of(g.World);
    }

    private static void In(FlowWorld g, Action<FlowWorld> change)
    {
        using var current = g.World.Enter();
        change(g);
    }

    public static TheoryData<string> Changes => new() { "move", "turn", "hurt", "own gold", "enemy gold", "step" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EachPartOfTheStateMovesTheHash(string change)
    {
        using var a = Village();
        using var b = Village();
        // Without this baseline, two worlds that differed from the start would pass the final
        // check in every case.
        Assert.Equal(Hash(a), Hash(b));
        In(b, g =>
        {
            var unit = g.Side(RTSUtil.own).First();
            switch (change)
            {
                // Moves and turns are only a thousandth of a unit or radian, so a hash that
                // rounded coarsely would miss them.
                case "move": unit.Transform.Position += new Vector3(0, 0, 1e-3f); break;
                case "turn": unit.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1e-3f); break;
                case "hurt": unit.GetWithStats()!.stats.health -= 1; break;
                case "own gold": PlayerData.AddGold(RTSUtil.own, 1); break;
                case "enemy gold": PlayerData.AddGold(RTSUtil.enemy, 1); break;
            }
        });
        // The switch above does nothing for this case. Here the first world is held at its current
        // step while the second may take exactly one more.
        if (change == "step")
        {
            a.World.Time.stepLimit = a.World.Time.fixedStepCount;
            b.World.Time.stepLimit = b.World.Time.fixedStepCount + 1;
            a.Frames(1);
            b.Frames(1);
        }
        Assert.NotEqual(Hash(a), Hash(b));
    }

    [Fact]
    public void TwoSeatsOfOneGameAgreeWhicheverSideIsTheirs()
    {
        using var a = Village(RTSUtil.own);
        using var b = Village(RTSUtil.enemy);
        // Both worlds get the same payments, so the local side is their only difference and must
        // not affect the hash.
        foreach (var g in new[] { a, b })
            In(g, _ =>
            {
                PlayerData.AddGold(RTSUtil.own, 70);
                PlayerData.AddGold(RTSUtil.enemy, 30);
            });
        Assert.Equal(Hash(a), Hash(b));
        // Spending in one world only shows that the equality above didn't come from a hash that
        // ignores gold.
        In(b, _ => PlayerData.SpendGold(RTSUtil.enemy, 5));
        Assert.NotEqual(Hash(a), Hash(b));
    }
}
