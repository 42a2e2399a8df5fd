/*
 * Checks that an order log reproduces a game exactly, that replay files are read or refused with a
 * reason, and that the replay keys steer time. Record plays one autoplayed game and keeps its log
 * and a hash at every sample step; each frame rate case then plays that log in a new world without
 * autoplay and compares hashes at the same steps. The recording is shared through a Lazy field, so
 * the cases must only read it.
 */
using Engine;
using Game;
using Game.Orders;

namespace Game.Tests.Flow;

/// <summary>A game's order log, played in a fresh world, gives the same game to the bit, at any frame rate.</summary>
public sealed class ReplayTests
{
    private const int Sample = 50;
    /// <summary>
    /// With 50 steps between samples, 24 of them cover steps 50, 100 and so on up to 1,200.
    /// </summary>
    private const int Samples = 24;

    /// <summary>
    /// Map, difficulty and seed are fixed, so a recording and its replay differ only in whether
    /// autoplay or the log gives the orders.
    /// </summary>
    private static FlowWorld Village(bool autoplay)
    {
        var game = FlowWorld.WithShippedMaps();
        using (game.World.Enter())
        {
            CrossSceneData.mapName = "Village";
            CrossSceneData.difficulty = CrossSceneData.DIFFICULTY.Normal;
            CrossSceneData.seed = 77;
            GameScene.autoplay = autoplay;
        }
        return game.Start(GameScene.SceneName);
    }

    /// <summary>Runs frames until the simulation stands exactly at <paramref name="step"/>, then fingerprints it.</summary>
    private static ulong HashAtStep(FlowWorld game, long step, Func<float>? frameTime = null)
    {
        var time = game.World.Time;
        // A long frame, or one at time scale 8, can hold several steps. The limit stops it at the
        // wanted one; otherwise the two games would be hashed at different steps.
        time.stepLimit = step;
        for (int guard = 0; time.fixedStepCount < step; guard++)
        {
            // Fails with a message instead of looping forever when the step count stands still.
            Assert.True(guard < 100_000, "the game stopped stepping at " + time.fixedStepCount);
            if (frameTime != null) game.Host.FrameSeconds = frameTime();
            game.Frames(1);
        }
        using var current = game.World.Enter();
        return WorldHash.Of(game.World);
    }

    private static (List<ulong> hashes, List<LoggedOrder> log) Record()
    {
        using var recorded = Village(autoplay: true);
        var hashes = new List<ulong>();
        for (int k = 1; k <= Samples; k++) hashes.Add(HashAtStep(recorded, k * Sample));
        // Copies the log, because the world that owns the queue is disposed when this method
        // returns.
        var log = recorded.World.GetSystem<OrderQueue>().Log.ToList();
        return (hashes, log);
    }

    /// <summary>
    /// Runs the recording on first use and once only; the five frame rate cases share its result.
    /// </summary>
    private static readonly Lazy<(List<ulong> hashes, List<LoggedOrder> log)> Recording = new(Record);

    public static TheoryData<string> FrameRates => new() { "1/30", "1/60", "1/144", "jittered", "timescale 8" };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void TheOrderLogGivesTheSameGameEveryFiftyStepsAtAnyFrameRate(string frames)
    {
        var (expected, log) = Recording.Value;
        // A log with hardly any orders would let the comparison pass without testing the replay of
        // orders.
        Assert.True(log.Count > 10, "the recorded game gave only " + log.Count + " orders");

        using var replay = Village(autoplay: false);
        replay.World.GetSystem<OrderQueue>().Play(log);
        // The fixed seed repeats the same jitter in every run, with frame times from 0.004 up to
        // 0.084 seconds.
        var jitter = new Random(1234);
        Func<float> frameTime = frames switch
        {
            "1/30" => () => 1f / 30f,
            "1/60" => () => 1f / 60f,
            "1/144" => () => 1f / 144f,
            "jittered" => () => (float)(0.004 + jitter.NextDouble() * 0.08),
            _ => () => 1f / 30f,
        };
        // This case takes the default 1/30 branch above and differs from the first case by its
        // time scale alone.
        if (frames == "timescale 8") replay.World.Time.timeScale = 8;

        var hashes = new List<ulong>();
        for (int k = 1; k <= Samples; k++) hashes.Add(HashAtStep(replay, k * Sample, frameTime));
        Assert.Equal(expected, hashes);
        // Equal counts show that the replay neither dropped an order nor let in one from
        // elsewhere.
        Assert.Equal(log.Count, replay.World.GetSystem<OrderQueue>().Log.Count);
    }

    [Fact]
    public void NobodyElseGivesOrdersWhileAReplayPlays()
    {
        using var replay = Village(autoplay: false);
        var queue = replay.World.GetSystem<OrderQueue>();
        // Even an empty log puts the queue into playing, so the order issued next must be turned
        // away and not wait in Pending.
        queue.Play(new List<LoggedOrder>());
        using (replay.World.Enter())
            queue.Issue(new Protocol.Orders.StopOrder(Seats.Own, new uint[] { 1 }));
        Assert.Empty(queue.Pending);
        replay.Frames(200);
        Assert.Empty(queue.Log);
    }
}

public sealed class ReplayReadingTests
{
    private static readonly string[] Maps = { "Village", "Highlands" };

    /// <summary>
    /// Writes a readable file with a single order at step 3. Each argument replaces one part, so a
    /// refusal can be traced to that part.
    /// </summary>
    private static byte[] File(string map = "Village", byte difficulty = 1, byte[]? order = null) =>
        Protocol.Replays.ReplayFile.Write(
            new Protocol.Replays.ReplayHeader("1", map, difficulty, 5, 100, 0),
            new List<Protocol.Replays.ReplayOrder> { new(3, order ?? Protocol.Orders.OrderCodec.ToBytes(new Protocol.Orders.StopOrder(0, new uint[] { 4 }))) });

    [Fact]
    public void AGoodFileReadsIntoOrdersByStep()
    {
        Assert.True(Replay.TryRead(File(), Maps, out var replay, out var error), error);
        Assert.Equal(CrossSceneData.DIFFICULTY.Normal, replay!.Difficulty);
        var only = Assert.Single(replay.Orders);
        Assert.Equal(3, only.Step);
        Assert.IsType<Protocol.Orders.StopOrder>(only.Order);
    }

    // Whole files with a sound checksum whose content this game cannot play.
    public static TheoryData<byte[], string> Refused => new()
    {
        { File(map: "Atlantis"), "map \"Atlantis\" is not installed" },
        { File(difficulty: 9), "difficulty 9" },
        { File(order: new byte[] { 200, 1, 2 }), "order 1 cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AFileThisGameCannotPlayIsRefusedWithTheReason(byte[] file, string reason)
    {
        Assert.False(Replay.TryRead(file, Maps, out var replay, out var error));
        Assert.Null(replay);
        Assert.StartsWith("The replay cannot be played: ", error);
        Assert.Contains(reason, error);
    }
}

public sealed class ReplayControlsTests
{
    /// <summary>
    /// Press and release each get their own frame, so a second tap of the same key, as with Space
    /// below, counts as a new press.
    /// </summary>
    private static void Tap(FlowWorld w, KeyCode key)
    {
        w.Host.Input.KeyDown(key);
        w.Frames(1);
        w.Host.Input.KeyUp(key);
        w.Frames(1);
    }

    [Fact]
    public void TheKeysSetTheSpeedAndPauseAndTheLineSaysSo()
    {
        using var w = FlowWorld.WithShippedMaps();
        using (w.World.Enter()) CrossSceneData.mapName = "Village";
        w.Start(GameScene.SceneName);
        ReplayControls controls;
        using (w.World.Enter()) controls = ReplayControls.Create(w.World, lastStep: 100_000);
        w.Frames(2);
        Assert.Equal(1, w.World.Time.timeScale);

        Tap(w, KeyCode.Alpha3);
        Assert.Equal(4, w.World.Time.timeScale);
        Assert.Contains("Replay: 4x", controls.label!.text);

        Tap(w, KeyCode.Space);
        Assert.Equal(0, w.World.Time.timeScale);
        // Frames go on during the pause, but the step count must stay at this value for all ten of
        // them.
        long held = w.World.Time.fixedStepCount;
        w.Frames(10);
        Assert.Equal(held, w.World.Time.fixedStepCount);
        Assert.Contains("paused", controls.label.text);

        Tap(w, KeyCode.Space);
        Tap(w, KeyCode.Alpha4);
        Assert.Equal(8, w.World.Time.timeScale);
    }
}
