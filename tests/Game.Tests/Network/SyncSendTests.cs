using System.Numerics;
using Engine;
using Game;
using Protocol.Packets;

namespace Game.Tests.Network;

public class SyncSendTests
{
    [Theory]
    [InlineData(7.0f, 9.99f, false)]
    [InlineData(7.0f, 10.0f, true)]
    [InlineData(0f, 2.99f, false)]
    [InlineData(0f, 3f, true)]
    public void ASyncIsDueOnceMoreThan2Point99SecondsPassed(float last, float now, bool due)
    {
        _ = new World();
        SyncManager.lastSync = last;
        Assert.Equal(due, SyncManager.IsDue(now));
    }

    [Fact]
    public void TheSendingStepWritesTheReferencePacketAndStartsAFreshQueue()
    {
        using var w = NetWorld.Create().Start("GameScene").Open();
        w.Receive(new JoiningChannelResponse(7, 2, Array.Empty<ChannelPlayer>()));
        w.Step(3.1f);
        int sent = w.Socket.binaries.Count;
        SyncManager.lastSync = w.World.Time.time - 3f;
        SyncManager.positionsToSend = new() { [5] = new Vector3(1, 0, 2.5f) };

        SyncManager.instance!.SendStep();

        var packet = Assert.Single(w.Socket.binaries.Skip(sent));
        Assert.Equal(39, packet.Length);
        Assert.Equal("23000000 33 02000000 07000000 00050000 07 53796E63506F73 01 09 0000803F 00000000 00002040".Replace(" ", ""), Convert.ToHexString(packet));
        Assert.Empty(SyncManager.positionsToSend);
        Assert.Equal(w.World.Time.time, SyncManager.lastSync);
    }

    [Fact]
    public void OwnUnitsThatMovedAreForwardedOnceEveryThreeSecondsWithTheirLatestPosition()
    {
        using var w = NetWorld.Create().Start("GameScene").Open().InChannel();
        var own = w.Flow.Side("Own").Select(s => s.GetComponent<Unit>()!).ToList();
        var enemy = w.Flow.Side("Enemy")[0].GetComponent<Unit>()!;
        var walker = own[0];
        // About seven and a half seconds of walking at 3.5 m/s.
        walker.MoveTo(walker.Transform.Position + new Vector3(26, 0, 0), false);

        var syncs = Syncs(w, 10f);

        // A batch every three seconds while something moved; the first one carries every own unit.
        Assert.Equal(3, syncs.Count);
        for (int i = 1; i < syncs.Count; i++) Assert.InRange(syncs[i].Time - syncs[i - 1].Time, 2.99f, 3.05f);
        Assert.Equal(own.Select(u => u.networkObject!.uid).OrderBy(x => x), syncs[0].Calls.Select(c => c.ObjectId).OrderBy(x => x));
        Assert.DoesNotContain(syncs.SelectMany(s => s.Calls), c => c.ObjectId == enemy.networkObject!.uid);
        // Later batches: only the walker, which moved; one call per unit per batch at its latest position.
        foreach (var s in syncs.Skip(1))
        {
            var call = Assert.Single(s.Calls);
            Assert.Equal(walker.networkObject!.uid, call.ObjectId);
            Assert.Equal(("SyncPos", DeliveryTarget.OthersSaved, 3, 7), (call.FunctionName, call.Target, call.PlayerId, call.ChannelId));
            // Recorded in the physics step the sync fell due; the frame's other step may have moved it on.
            var sent = Assert.IsType<Vector3>(Assert.Single(call.Args));
            Assert.InRange(Vector3.Distance(sent, s.WalkerAt), 0f, 2 * 3.5f * 0.02f + 1e-3f);
        }
    }

    [Fact]
    public void AManagerMadeAfterTheUnitsSendsTheirRecordsToo()
    {
        // The game scene makes its manager before the map's units; here it comes after them.
        using var w = NetWorld.Create().Start("GameScene").Open().InChannel();
        w.World.Destroy(SyncManager.instance!.SceneObject);
        w.Frames(1);
        w.World.CreateObject("LateSyncManager").AddComponent<SyncManager>();
        var walker = w.Flow.Side("Own")[0].GetComponent<Unit>()!;
        walker.MoveTo(walker.Transform.Position + new Vector3(12, 0, 0), false);

        var syncs = Syncs(w, 7f);

        Assert.InRange(syncs.Count, 2, 3);
        Assert.All(syncs, s => Assert.NotEmpty(s.Calls));
    }

    [Fact]
    public void OfflineAndOutsideAChannelNothingIsRecordedOrSent()
    {
        using var w = NetWorld.Create().Start("GameScene").Open();
        w.Step(7f);
        Assert.Empty(SyncManager.lastKnownPos);
        Assert.DoesNotContain(w.Socket.binaries, b => b[4] == (byte)PacketId.ForwardToOthersSaved);
    }

    [Fact]
    public void JoiningAChannelAndANewGameForgetOldRecords()
    {
        using var w = NetWorld.Create().Start("GameScene").Open().InChannel();
        SyncManager.lastKnownPos[99] = Vector3.One;
        SyncManager.positionsToSend[99] = Vector3.One;

        w.Receive(new JoiningChannelResponse(8, 3, Array.Empty<ChannelPlayer>()));
        Assert.False(SyncManager.positionsToSend.ContainsKey(99));
        Assert.False(SyncManager.lastKnownPos.ContainsKey(99));

        SyncManager.positionsToSend[99] = Vector3.One;
        GameManager.LoadScene("GameScene");
        w.Frames(2);
        Assert.False(SyncManager.positionsToSend.ContainsKey(99));
    }

    private sealed record Sync(float Time, List<ForwardedCall> Calls, Vector3 WalkerAt);

    /// <summary>Runs <paramref name="seconds"/> of game time and groups the forwarded calls sent by the frame that sent them.</summary>
    private static List<Sync> Syncs(NetWorld w, float seconds)
    {
        var walker = w.Flow.Side("Own")[0];
        var syncs = new List<Sync>();
        int seen = w.Socket.binaries.Count;
        int frames = (int)MathF.Ceiling(seconds * 30);
        for (int i = 0; i < frames; i++)
        {
            w.Frames(1);
            var calls = new List<ForwardedCall>();
            for (; seen < w.Socket.binaries.Count; seen++)
            {
                Assert.True(PacketParser.TryParse(w.Socket.binaries[seen], out _, out var p, out _));
                if (p is ForwardedCall c) calls.Add(c);
            }
            if (calls.Count > 0) syncs.Add(new Sync(w.World.Time.time, calls, walker.Transform.Position));
        }
        return syncs;
    }
}
