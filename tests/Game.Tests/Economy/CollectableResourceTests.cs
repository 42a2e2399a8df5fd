/*
 * Plays the collecting of gold in an EconomyScene: a unit of either side that touches a pickup
 * gets the gold paid to its side, and the pile shrinks for a second before its object is switched
 * off. The local player's own collections also publish PlayerStateChanged and show a popup.
 * Contacts and animation happen only while frames run, so the tests place units, advance s.T and
 * then look at the result. Pickup builds the pile, and Popups reads the visible popups back from
 * their pool.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Economy;

public class CollectableResourceTests
{
    private static readonly Vector3 At = new(6, 0, 4);

    /// <summary>
    /// A parameter default must be a constant, which At is not, so null stands for it.
    /// </summary>
    private static CollectableResource Pickup(EconomyScene s, int gold = 50, Vector3? at = null)
    {
        // Gold and position are set before any frame runs, so the first frame already sees the
        // final values.
        var o = s.World.Construct(() =>
        {
            var p = ResourcesManager.InstantiateActor(PickupTemplates.Gold)!;
            p.Transform.Position = at ?? At;
            p.GetComponent<CollectableResource>()!.gold = gold;
            return p;
        });
        s.T.Frames(1);
        return o.GetComponent<CollectableResource>()!;
    }

    /// <summary>
    /// Popups are pooled and stay listed after they are switched off, so only the active ones count
    /// as shown.
    /// </summary>
    private static List<TextPopup> Popups(EconomyScene s) =>
        ResourcesManager.PoolOf(PickupTemplates.TextPopupPath).Where(o => o.ActiveSelf).Select(o => o.GetComponent<TextPopup>()!).ToList();

    [Fact]
    public void AnOwnUnitTakesTheGoldAndSeesTheRisingPopupWhileThePileShrinksAway()
    {
        using var s = new EconomyScene();
        var pickup = Pickup(s, 35);
        var marker = pickup.minimapImgRect!;
        Assert.True(marker.ActiveSelf);

        s.Unit(UnitTemplates.Worker, "Own", At + new Vector3(0.3f, 0, 0));
        s.T.Frames(2);

        Assert.Equal(35, s.Gold.GetGold());
        // Collection disables the component at once, which bars a second payment, while the object
        // stays active until the pile has shrunk.
        Assert.False(pickup.enabled);
        Assert.False(marker.ActiveSelf);
        Assert.False(pickup.anim!.enabled);
        Assert.True(pickup.effect!.isPlaying);
        var popup = Popups(s).Single();
        Assert.Equal("+35 <sprite index=0>", popup.text!.text);
        // The popup rises, so its height is left out and only the place on the ground is compared.
        Assert.True(Vector3.Distance(new Vector3(At.X, 0, At.Z), new Vector3(popup.Transform.Position.X, 0, popup.Transform.Position.Z)) < 1e-3f);

        // The shrink takes one second of game time; the extra tenth leaves room for the frames
        // around it.
        s.T.Step(1.1f);
        Assert.False(pickup.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, pickup.model!.LocalScale);
        Assert.Equal(35, s.Gold.GetGold());
    }

    [Fact]
    public void TwoOwnUnitsEnteringInTheSameStepPayOnce()
    {
        using var s = new EconomyScene();
        var pickup = Pickup(s);
        int published = 0;
        Message.Subscribe<PlayerStateChanged>(_ => published++, this);

        // Both units are made in one block before any frame runs, so neither can collect before
        // the other is there.
        s.World.Construct(() =>
        {
            s.Unit(UnitTemplates.Worker, "Own", At + new Vector3(0.3f, 0, 0));
            s.Unit(UnitTemplates.Swordsman, "Own", At - new Vector3(0.3f, 0, 0));
        });
        s.T.Frames(3);

        Assert.Equal(50, s.Gold.GetGold());
        Assert.Equal(1, published);
        Assert.Single(Popups(s));
    }

    /// <summary>
    /// The rows pair each local side with each collecting side.
    /// </summary>
    [Theory]
    [InlineData("Own", "Own")]
    [InlineData("Own", "Enemy")]
    [InlineData("Enemy", "Enemy")]
    [InlineData("Enemy", "Own")]
    public void APickupPaysTheSideThatCollectsItAndNoOther(string localSide, string collector)
    {
        using var s = new EconomyScene();
        s.Session.LocalSide = localSide;
        var pickup = Pickup(s, 50);
        string other = collector == "Own" ? "Enemy" : "Own";
        int published = 0;
        Message.Subscribe<PlayerStateChanged>(_ => published++, this);

        s.Unit(UnitTemplates.Worker, collector, At);
        s.T.Frames(2);
        // The other side arrives after the collection and must get nothing from the pile while it
        // shrinks.
        s.Unit(UnitTemplates.Worker, other, At + new Vector3(0.4f, 0, 0.2f));
        s.T.Frames(2);

        Assert.Equal(50, PlayerData.GetGold(collector));
        Assert.Equal(0, PlayerData.GetGold(other));
        Assert.Equal(collector, pickup.collectedBy);
        Assert.False(pickup.minimapImgRect!.ActiveSelf);
        // The gold counter and the "+N" are the local player's news only.
        bool local = collector == localSide;
        // With local side "Own" and collector "Enemy", the enemy still gets its 50, but nothing is
        // published and no popup appears.
        Assert.Equal(local ? 1 : 0, published);
        Assert.Equal(local ? 1 : 0, Popups(s).Count);
    }

    [Fact]
    public void AnObjectOfNoSideNeverCollectsAndDoesNotBlockALaterOwnUnit()
    {
        using var s = new EconomyScene();
        var pickup = Pickup(s);
        s.Unit(UnitTemplates.Worker, "Neutral", At);
        // The neutral unit stands on the pile for a whole second and is still there when the own
        // unit arrives, so its contact must not use the pickup up.
        s.T.Step(1);
        Assert.Equal(0, s.Gold.GetGold());
        Assert.True(pickup.enabled);
        Assert.True(pickup.minimapImgRect!.ActiveSelf);

        s.Unit(UnitTemplates.Worker, "Own", At + new Vector3(0.4f, 0, 0.2f));
        s.T.Frames(2);

        Assert.Equal(50, s.Gold.GetGold());
    }

    [Fact]
    public void APickupWorthNothingStillBurstsShowsZeroAndPublishes()
    {
        using var s = new EconomyScene();
        var pickup = Pickup(s, 0);
        var golds = new List<int>();
        Message.Subscribe<PlayerStateChanged>(m => golds.Add(m.state.gold), this);

        s.Unit(UnitTemplates.Worker, "Own", At);
        s.T.Frames(2);

        // The message goes out even though the total did not change.
        Assert.Equal(new[] { 0 }, golds);
        Assert.True(pickup.effect!.isPlaying);
        Assert.Equal("+0 <sprite index=0>", Popups(s).Single().text!.text);
    }

    [Fact]
    public void APauseFreezesTheShrinkWhichEndsASecondOfGameTimeAfterCollection()
    {
        using var s = new EconomyScene();
        var pickup = Pickup(s);
        var full = pickup.model!.LocalScale;
        s.Unit(UnitTemplates.Worker, "Own", At);
        // Stopping on the frame of collection makes the time noted next a usable start for the
        // shrink.
        Assert.True(s.T.RunUntil(() => !pickup.enabled, 1));
        float collectedAt = s.World.Time.time;
        s.T.Step(0.4f);
        var paused = pickup.model.LocalScale;
        Assert.True(paused.X < full.X && paused.X > 0);

        s.World.Time.timeScale = 0;
        // The pause lasts three times as long as the shrink, so an animation running on real time
        // would be over by now.
        s.T.Step(3);
        Assert.Equal(paused, pickup.model.LocalScale);
        Assert.True(pickup.SceneObject.ActiveSelf);

        s.World.Time.timeScale = 1;
        Assert.True(s.T.RunUntil(() => !pickup.SceneObject.ActiveSelf, 2));
        // About 0.4 seconds before the pause and 0.6 after it add up to one second of game time;
        // the range allows for whole frames.
        Assert.InRange(s.World.Time.time - collectedAt, 0.95f, 1.1f);
    }

    [Fact]
    public void CollectingWhileCollectTipIsActiveCompletesIt()
    {
        using var s = new EconomyScene();
        var tips = new[] { new GameTip(RTSUtil.collectTip, "Collect gold", 0), new GameTip(RTSUtil.hireTip, "Hire a unit", 1) };
        // The tips have to be in place before the collection, which completes the active one.
        RTSUtil.Prepare(s.Camera(), s.UI, null, null, null, tips);
        Pickup(s);

        s.Unit(UnitTemplates.Worker, "Own", At);
        s.T.Frames(2);

        // The fallback is 0, so a 1 proves that the completion was stored. The next tip then
        // becomes active.
        Assert.Equal(1, s.World.Settings.GetInt(RTSUtil.collectTip, 0));
        Assert.Equal(RTSUtil.hireTip, s.UI.GetActiveGameTip().name);
    }
}
