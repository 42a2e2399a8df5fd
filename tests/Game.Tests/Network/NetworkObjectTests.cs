/*
 * Checks how calls sent on a NetworkObject reach handlers registered on it by name, how such
 * objects are found by channel and id, and that a creation request leaves the world as it was. A
 * test builds objects in its own World with Networked, registers a handler, sends, and then reads
 * what the handler recorded and what the log sink caught. Calls run synchronously inside Send, so
 * the asserts follow directly without stepping the world. Lookups go through the current World,
 * which constructing a World changes, so the field initialiser has to run before any object is
 * made.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Network;

public class NetworkObjectTests : IDisposable
{
    private readonly World _world = new();
    /// <summary>
    /// Filled by the sink for entries logged while this test's world is current; an empty list
    /// after a send means the call was neither refused nor left without a handler.
    /// </summary>
    private readonly List<LogEntry> _log = new();
    private readonly IDisposable _sink;

    public NetworkObjectTests()
    {
        // The flag is static and shared by the whole process, so Dispose turns it on again for
        // whatever runs next.
        Log.WriteToConsole = false;
        // Only this test's game: other tests log at the same time.
        _sink = Log.AddSink(e => { if (World.Current == _world) _log.Add(e); });
    }

    public void Dispose()
    {
        _sink.Dispose();
        Log.WriteToConsole = true;
    }

    private NetworkObject Networked(string name) => _world.CreateObject(name).AddComponent<NetworkObject>();

    /// <summary>
    /// A target that does not reach the local game is skipped silently: the handler stays unrun and
    /// the log stays empty, unlike a call refused for its arguments.
    /// </summary>
    [Theory]
    [InlineData(DeliveryTarget.All, true)]
    [InlineData(DeliveryTarget.AllSaved, true)]
    [InlineData(DeliveryTarget.Host, true)]
    [InlineData(DeliveryTarget.Broadcast, true)]
    [InlineData(DeliveryTarget.Others, false)]
    [InlineData(DeliveryTarget.OthersSaved, false)]
    [InlineData(DeliveryTarget.Admin, false)]
    [InlineData(DeliveryTarget.NoneSaved, false)]
    public void CallRunsInsideTheSendingCallOnlyForTargetsThatReachTheLocalGame(DeliveryTarget target, bool runs)
    {
        var tno = Networked("unit");
        var got = new List<Vector3>();
        tno.Register<Vector3>("MoveTo", got.Add);

        tno.Send("MoveTo", target, new Vector3(1, 0, 2.5f));

        Assert.Equal(runs ? new[] { new Vector3(1, 0, 2.5f) } : Array.Empty<Vector3>(), got);
        Assert.Empty(_log);
    }

    /// <summary>
    /// The local player is 0 here, so 0 runs the handler, while 3 and NoPlayer do not. The
    /// arguments match the registered types exactly (7u as uint, 12 as int), so the player number
    /// alone decides the outcome.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    [InlineData(NetworkSession.NoPlayer, false)]
    public void CallToOnePlayerRunsOnlyWhenThatPlayerIsTheLocalOne(int player, bool runs)
    {
        var tno = Networked("unit");
        var hits = new List<(uint, int)>();
        tno.Register<uint, int>("Damage", (uid, damage) => hits.Add((uid, damage)));

        tno.SendToPlayer("Damage", player, 7u, 12);

        Assert.Equal(runs ? 1 : 0, hits.Count);
    }

    [Fact]
    public void CallIsRunOnTheSendingObjectWithTheLocalPlayerAsItsSource()
    {
        var tno = Networked("unit");
        var other = Networked("other");
        RemoteCall? seen = null;
        tno.Register("SyncTarget", call => seen = call);
        // Handlers belong to one object: the same name is registered on a second object to show
        // that the send does not reach it.
        other.Register("SyncTarget", _ => Assert.Fail("ran on another object"));

        tno.Send("SyncTarget", DeliveryTarget.AllSaved, 5u);

        Assert.NotNull(seen);
        Assert.Same(tno, seen.Value.target);
        Assert.Equal(NetworkSession.playerID, seen.Value.sender);
        Assert.Equal(5u, seen.Value[0]);
    }

    [Fact]
    public void ArgumentsOfTheWrongTypeOrCountAreLoggedAndTheHandlerIsSkipped()
    {
        var tno = Networked("unit");
        int runs = 0;
        tno.Register<int, int>("BuildStep", (_, _) => runs++);

        // Three sends tell the cases apart: a string where an int is due, one argument where two
        // are due, and a match. The first two log an error naming the call and the third runs,
        // giving one run and two errors.
        tno.Send("BuildStep", DeliveryTarget.AllSaved, 8, "ten");
        tno.Send("BuildStep", DeliveryTarget.AllSaved, 8);
        tno.Send("BuildStep", DeliveryTarget.AllSaved, 8, 10);

        Assert.Equal(1, runs);
        Assert.Equal(2, _log.Count(e => e.Level == LogLevel.Error && e.Text.Contains("BuildStep")));
    }

    [Fact]
    public void TypedHandlerIsNotGivenAMissingArgument()
    {
        var tno = Networked("unit");
        int typedRuns = 0;
        // Starts as a non-null marker, so the final null proves that the raw handler ran and was
        // given the null argument.
        object? raw = "unset";
        tno.Register<PropertyNode>("MoveToBuild", _ => typedRuns++);
        tno.Register("Probe", call => raw = call[0]);

        // The cast gives the null a type; a bare null offers nothing from which a generic argument
        // could be inferred. A typed handler is skipped with an error, whereas a raw handler
        // receives the null and must cope with it.
        tno.Send("MoveToBuild", DeliveryTarget.AllSaved, (object?)null);
        tno.Send("Probe", DeliveryTarget.AllSaved, (object?)null);

        Assert.Equal(0, typedRuns);
        Assert.Contains(_log, e => e.Level == LogLevel.Error && e.Text.Contains("MoveToBuild"));
        Assert.Null(raw);
    }

    [Fact]
    public void CallWithoutAHandlerIsLogged()
    {
        var tno = Networked("unit");

        tno.Send("Follow", DeliveryTarget.AllSaved, 3u);

        var error = Assert.Single(_log);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("Follow", error.Text);
    }

    [Fact]
    public void HandlerThatSendsAnotherCallRunsItAtOnce()
    {
        var tno = Networked("building");
        var steps = new List<int>();
        tno.Register<int, int>("BuildStep", (step, _) =>
        {
            // Recording before the nested send makes the list show call order: 2 sends 1, which
            // sends 0, all before the outer Send returns. The step > 0 test ends the recursion.
            steps.Add(step);
            if (step > 0) tno.Send("BuildStep", DeliveryTarget.AllSaved, step - 1, 0);
        });

        tno.Send("BuildStep", DeliveryTarget.AllSaved, 2, 0);

        Assert.Equal(new[] { 2, 1, 0 }, steps);
    }

    // What a handler saw and what was logged, for one send.
    private (List<string> Seen, List<string> Log) Outcome(Action<NetworkObject, List<string>> register, Action<NetworkObject> send)
    {
        var tno = Networked("unit");
        var seen = new List<string>();
        register(tno, seen);
        // Drops anything logged earlier, including by a previous Outcome in the same test, so the
        // returned lines belong to this send.
        _log.Clear();
        send(tno);
        // ToList copies the texts now, because the next Outcome clears the shared _log and a lazy
        // query would then read the wrong entries.
        return (seen, _log.Select(e => e.Text).ToList());
    }

    /// <summary>
    /// These names are keys into the switch of the test below. "exact" and "none" have no arm of
    /// their own and use the default string handler, as would a name misspelt here.
    /// </summary>
    public static TheoryData<string> SendCases() => new() { "exact", "base type", "boxed value", "raw handler", "none", "wrong type", "wrong count", "replaced by raw" };

    [Theory]
    [MemberData(nameof(SendCases))]
    public void TypedSendActsAsTheArraySendWithTheSameArguments(string which)
    {
        Action<NetworkObject, List<string>> register = which switch
        {
            "base type" => (t, seen) => t.Register<object>("Call", o => seen.Add("object " + o)),
            "boxed value" => (t, seen) => t.Register<object>("Call", o => seen.Add("object " + o.GetType().Name)),
            "raw handler" => (t, seen) => t.Register("Call", call => seen.Add($"raw {call.ArgumentCount} {call[0]} {call.sender}")),
            "replaced by raw" => (t, seen) =>
            {
                // Registering the same name twice must leave one handler active; the count of one
                // at the end of the test would fail if both ran.
                t.Register<string>("Call", s => seen.Add("typed " + s));
                t.Register("Call", call => seen.Add("raw " + call[0]));
            },
            "wrong count" => (t, seen) => t.Register<string, int>("Call", (s, n) => seen.Add("pair " + s + n)),
            "wrong type" => (t, seen) => t.Register<int>("Call", n => seen.Add("int " + n)),
            _ => (t, seen) => t.Register<string>("Call", s => seen.Add("string " + s)),
        };
        // Both cases send 7u: an object handler accepts it and sees a UInt32, while an int handler
        // refuses it because a uint is not converted.
        bool number = which is "boxed value" or "wrong type";
        object? sent = number ? 7u : which == "none" ? null : "x";
        // The value goes in with its static type, uint or string, so that the generic argument is
        // inferred from it; passing the object variable itself would infer object and test another
        // path.
        Action<NetworkObject> typed = number
            ? t => t.Send("Call", DeliveryTarget.All, 7u)
            : t => t.Send("Call", DeliveryTarget.All, (string?)sent);
        Action<NetworkObject> array = t => t.Send("Call", DeliveryTarget.All, new object?[] { sent });

        var viaTyped = Outcome(register, typed);
        var viaArray = Outcome(register, array);

        Assert.Equal(viaArray.Seen, viaTyped.Seen);
        Assert.Equal(viaArray.Log.Select(WithoutId), viaTyped.Log.Select(WithoutId));
        bool handled = which is not ("none" or "wrong type" or "wrong count");
        // Equal outcomes alone would also hold if neither send ran anything, so the expected run
        // count is checked separately.
        Assert.Equal(handled, viaTyped.Seen.Count == 1);
    }

    /// <summary>
    /// A nullable int boxes to null or to a plain int, so the array holds either null or 5. With 5
    /// both forms must record "pair 5 2"; with null both must skip the handler and log the same
    /// text.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(5)]
    public void ATypedSendOfANullableNumberActsAsTheArraySend(int? value)
    {
        Action<NetworkObject, List<string>> register = (t, seen) => t.Register<int?, int>("Call", (n, m) => seen.Add($"pair {n} {m}"));
        var viaTyped = Outcome(register, t => t.Send("Call", DeliveryTarget.All, value, 2));
        var viaArray = Outcome(register, t => t.Send("Call", DeliveryTarget.All, new object?[] { value, 2 }));

        Assert.Equal(viaArray.Seen, viaTyped.Seen);
        Assert.Equal(viaArray.Log.Select(WithoutId), viaTyped.Log.Select(WithoutId));
        // None never reaches a typed handler, a number does.
        Assert.Equal(value.HasValue, viaTyped.Seen.Count == 1);
    }

    // Each outcome runs on its own object, whose network id shows in the log lines.
    private static string WithoutId(string line) => System.Text.RegularExpressions.Regex.Replace(line, @"network id \d+", "network id N");

    [Fact]
    public void TypedSendOfTwoArgumentsReachesTheTypedHandlerAndThePlayerRuleHolds()
    {
        var tno = Networked("unit");
        var hits = new List<(uint, int)>();
        tno.Register<uint, int>("Damage", (uid, damage) => hits.Add((uid, damage)));

        // Of these four sends only the first runs. The second addresses another player and the
        // fourth excludes the local game, so both pass silently; the third gives an int where a
        // uint is registered and logs the single error.
        tno.SendToPlayer("Damage", NetworkSession.playerID, 9u, 4);
        tno.SendToPlayer("Damage", NetworkSession.playerID + 1, 9u, 5);
        tno.SendToPlayer("Damage", NetworkSession.playerID, 9, 6);
        tno.Send("Damage", DeliveryTarget.OthersSaved, 9u, 7);

        Assert.Equal(new[] { (9u, 4) }, hits);
        Assert.Single(_log, e => e.Level == LogLevel.Error && e.Text.Contains("Damage"));
    }

    /// <summary>
    /// IsMine and the owner lookup must agree: an object with no owner counts as the local
    /// player's, like one owned by 0, while owner 4 makes it foreign.
    /// </summary>
    [Theory]
    [InlineData(NetworkSession.NoPlayer, true)]
    [InlineData(0, true)]
    [InlineData(4, false)]
    public void ObjectWithoutAnAssignedOwnerBelongsToTheLocalPlayer(int ownerID, bool mine)
    {
        var tno = Networked("unit");
        tno.ownerID = ownerID;

        Assert.Equal(mine, tno.IsMine);
        Assert.Equal(mine, NetworkSession.IsLocalPlayer(tno.Owner));
    }

    [Fact]
    public void EveryObjectGetsItsOwnIdAndIsFoundByItInItsChannel()
    {
        var a = Networked("a");
        var b = Networked("b");
        // Changing the channel after creation moves the object in the lookup: b is then found
        // under 7 and no longer under 0, the channel a still has.
        b.channelID = 7;

        Assert.NotEqual(a.uid, b.uid);
        // Ids fit in 24 bits and start at 1, so 0 is never handed out as an id here.
        Assert.InRange(a.uid, 1u, 0xFFFFFFu);
        Assert.Same(a, NetworkObject.Find(0, a.uid));
        Assert.Same(b, NetworkObject.Find(7, b.uid));
        Assert.Null(NetworkObject.Find(0, b.uid));
        Assert.Null(NetworkObject.Find(0, 0xABCDEFu));
    }

    [Fact]
    public void InactiveObjectIsStillFoundAndADestroyedOneIsNot()
    {
        var a = Networked("a");
        a.SceneObject.SetActive(false);
        Assert.Same(a, NetworkObject.Find(0, a.uid));

        _world.Destroy(a.SceneObject);
        // Destroying takes effect for lookups at once, before the world steps; the second check
        // shows that the step does not bring the object back.
        Assert.Null(NetworkObject.Find(0, a.uid));
        _world.Step(1 / 30f);
        Assert.Null(NetworkObject.Find(0, a.uid));
    }

    [Fact]
    public void CreationRequestCreatesNothing()
    {
        var template = _world.CreateObject("Templates/Buildings/Barracks");
        // Counted after the template was made, so the template is part of the expected number.
        int roots = _world.Roots.Count;
        var data = new PropertyNode("data");
        data.AddChild("health", 10);

        NetworkSession.RequestCreate(NetworkSession.channelID, "CreateBuilding", "Templates/Buildings/Barracks", true, 10, data);
        // A step is run so that creation put off to the next frame would show up as well.
        _world.Step(1 / 30f);

        Assert.Equal(roots, _world.Roots.Count);
        Assert.Empty(template.Components);
        Assert.Equal(1, data.ChildCount);
    }

    [Fact]
    public void ANewWorldKnowsNoneOfTheOldOnesObjects()
    {
        var a = Networked("a");

        // Constructing a World makes it the current one, so Find searches the new, empty world.
        // The old objects are not lost: MakeCurrent on the first world makes them findable again.
        _ = new World();

        Assert.Null(NetworkObject.Find(0, a.uid));
        _world.MakeCurrent();
        Assert.Same(a, NetworkObject.Find(0, a.uid));
    }
}
