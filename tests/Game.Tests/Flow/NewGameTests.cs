using Engine;
using Game;

namespace Game.Tests.Flow;

/// <summary>A game started after another in the same world runs as it would in a fresh world, which is what its replay does.</summary>
public sealed class NewGameTests
{
    private static FlowWorld Autoplayed(string map, CrossSceneData.DIFFICULTY difficulty)
    {
        var game = FlowWorld.WithShippedMaps();
        using (game.World.Enter())
        {
            CrossSceneData.mapName = map;
            CrossSceneData.difficulty = difficulty;
            GameScene.autoplay = true;
        }
        return game.Start(GameScene.SceneName);
    }

    private static ulong Hash(FlowWorld game)
    {
        using var current = game.World.Enter();
        return WorldHash.Of(game.World);
    }

    [Fact]
    public void ASecondGameInTheSameWorldEqualsAFirstGameInAFreshOne()
    {
        using var fresh = Autoplayed("Village", CrossSceneData.DIFFICULTY.Normal);
        using var reused = Autoplayed("Village", CrossSceneData.DIFFICULTY.Normal);
        // The first game in the reused world fights a while, filling the pool and drawing ids.
        reused.Frames(400);
        // As a restart after a defeat: the finished game's objects go, the scene loads at the end of the frame.
        using (reused.World.Enter()) GameManager.LoadScene(GameScene.SceneName);
        reused.Frames(1);

        var hashes = new List<(ulong fresh, ulong reused)>();
        for (int i = 0; i < 6; i++)
        {
            fresh.Frames(60);
            reused.Frames(60);
            hashes.Add((Hash(fresh), Hash(reused)));
        }
        Assert.All(hashes, h => Assert.Equal(h.fresh, h.reused));
        // The games did move: the fingerprints change as they go.
        Assert.True(hashes.Select(h => h.fresh).Distinct().Count() > 1);
    }
}
