/*
 * Runs an easy and a hard game side by side and checks that choices, selection, gold, messages and
 * network ids stay apart. StepBoth advances the games in turn, and In makes one world current
 * while a delegate reads or changes it. Static members such as PlayerData and RTSSelection answer
 * for the world that is current, so the tests reach them only through In.
 */
using Engine;
using Game;

namespace Game.Tests.Flow;

/// <summary>Two games in one process, stepped in turn on one thread: each keeps its own state.</summary>
public sealed class TwoGamesTests : IDisposable
{
    /// <summary>
    /// A type private to this class, so nothing in the game itself publishes it and the lists can
    /// hold only the test's own message.
    /// </summary>
    private sealed class Note { }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own pair of
    /// games and Dispose ends both.
    /// </summary>
    private readonly FlowWorld _easy = Village(CrossSceneData.DIFFICULTY.Easy);
    private readonly FlowWorld _hard = Village(CrossSceneData.DIFFICULTY.Hard);

    public void Dispose()
    {
        _easy.Dispose();
        _hard.Dispose();
    }

    private static FlowWorld Village(CrossSceneData.DIFFICULTY difficulty)
    {
        var game = FlowWorld.WithShippedMaps();
        using (game.World.Enter())
        {
            CrossSceneData.mapName = "Village";
            CrossSceneData.difficulty = difficulty;
        }
        return game.Start(GameScene.SceneName);
    }

    /// <summary>
    /// Alternates after every single frame, giving state that leaked from one game many chances to
    /// show in the other.
    /// </summary>
    private void StepBoth(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _easy.Frames(1);
            _hard.Frames(1);
        }
    }

    /// <summary>
    /// The delegate must finish its reading before it returns: a lazy sequence would be walked only
    /// after the world has been left.
    /// </summary>
    private static T In<T>(FlowWorld game, Func<T> read)
    {
        using var current = game.World.Enter();
        return read();
    }

    [Fact]
    public void EachGameKeepsItsOwnChoicesSelectionGoldAndMessages()
    {
        StepBoth(30);
        Assert.Equal(CrossSceneData.DIFFICULTY.Easy, In(_easy, () => CrossSceneData.difficulty));
        Assert.Equal(CrossSceneData.DIFFICULTY.Hard, In(_hard, () => CrossSceneData.difficulty));
        Assert.NotEmpty(In(_easy, () => _easy.Side(RTSUtil.own)));
        Assert.NotEmpty(In(_hard, () => _hard.Side(RTSUtil.own)));

        // Selecting in one game leaves the other's selection empty.
        In(_easy, () =>
        {
            RTSSelection.uiState!.SetSelected(_easy.Side(RTSUtil.own));
            return 0;
        });
        StepBoth(2);
        Assert.NotEmpty(In(_easy, () => RTSSelection.uiState!.GetSelected()));
        Assert.Empty(In(_hard, () => RTSSelection.uiState!.GetSelected()));
        Assert.All(In(_easy, () => RTSSelection.uiState!.GetSelected()), s => Assert.Same(_easy.World, s.World));

        // Gold earned in one game stays in that game.
        int easyGold = In(_easy, PlayerData.GetGold);
        // Both amounts are read just before the payment, so the test doesn't depend on what either
        // game started with or earned so far.
        int hardGold = In(_hard, PlayerData.GetGold);
        In(_easy, () =>
        {
            PlayerData.AddGold(125);
            return 0;
        });
        StepBoth(2);
        Assert.Equal(easyGold + 125, In(_easy, PlayerData.GetGold));
        Assert.Equal(hardGold, In(_hard, PlayerData.GetGold));

        // A message published in one game reaches only that game's subscribers.
        var heardInEasy = new List<Note>();
        var heardInHard = new List<Note>();
        In(_easy, () =>
        {
            Message.Subscribe<Note>(heardInEasy.Add, this);
            return 0;
        });
        In(_hard, () =>
        {
            Message.Subscribe<Note>(heardInHard.Add, this);
            return 0;
        });
        var note = new Note();
        In(_easy, () =>
        {
            Message.Publish(note);
            return 0;
        });
        // Both games run on before the lists are read, so a message delivered late to the wrong
        // game would be caught too.
        StepBoth(2);
        Assert.Same(note, Assert.Single(heardInEasy));
        Assert.Empty(heardInHard);
    }

    [Fact]
    public void EachGameHandsOutItsOwnNetworkIdsFromOne()
    {
        StepBoth(10);
        uint Lowest(FlowWorld game) => In(game, () => game.World.FindAll<NetworkObject>(includeInactive: true).Min(n => n.uid));
        Assert.Equal(1u, Lowest(_easy));
        Assert.Equal(1u, Lowest(_hard));
        // The same id names a different object in each game, so an id means something only
        // together with its world.
        Assert.NotSame(In(_easy, () => NetworkSession.Find(1)), In(_hard, () => NetworkSession.Find(1)));
    }
}
