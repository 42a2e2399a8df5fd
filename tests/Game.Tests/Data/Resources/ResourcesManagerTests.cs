/*
 * Exercises ResourcesManager on a fresh DataWorld per test: JSON loading and its cache, the
 * refusal of bad paths, and the pool of reusable objects kept for a template path. xUnit builds a
 * new instance of the class for each test, so the constructor registers the template, text and
 * scenes anew and Dispose ends the world. ResourcesManager is called statically and works on the
 * current world, which is why changes made through _w.World show up in its results. The pool tests
 * rest on one rule: an inactive pooled object is free, and only SetActive(true) makes it busy.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Data.Resources;

public sealed class ResourcesManagerTests : IDisposable
{
    private const string Unit = "Templates/Units/Swordsman";
    private readonly DataWorld _w = new();

    public ResourcesManagerTests()
    {
        // A position away from the origin lets a test tell the template's own position from a
        // default of zero.
        _w.Template(Unit, o => o.AddComponent<MomentProbe>(), at: new Vector3(0, 0, -1));
        _w.World.Resources.AddText("Balance/1.0.0", "{\"Swordsman\":{\"health\":100}}");
        // Both scenes build nothing, so whatever is alive after a load was there before it.
        _w.World.Scenes.Register("GameScene", _ => { });
        _w.World.Scenes.Register("MainScene", _ => { });
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void LoadJsonParsesOnceAndGivesTheSameRootEveryTime()
    {
        var first = ResourcesManager.LoadJson("Balance/1.0.0");
        // Replacing the text proves that the second call is served from the cache: a new parse
        // would give another root, without the Swordsman entry.
        _w.World.Resources.AddText("Balance/1.0.0", "{\"changed\":true}");

        Assert.NotNull(first);
        Assert.Same(first, ResourcesManager.LoadJson("Balance/1.0.0"));
        Assert.Equal(100, first!["Swordsman"]!.TryGetValue<Stats>()!.health);
    }

    [Fact]
    public void AMissingJsonResourceIsLoggedOnEveryCallAndNotCached()
    {
        Assert.Null(ResourcesManager.LoadJson("Balance/9.9.9"));
        Assert.Null(ResourcesManager.LoadJson("Balance/9.9.9"));
        // Two calls give two errors. A remembered miss would also hide the text that is added
        // next.
        Assert.Equal(2, _w.Logs.Errors.Count(e => e == "Missing resource: Balance/9.9.9"));

        _w.World.Resources.AddText("Balance/9.9.9", "{}");
        Assert.NotNull(ResourcesManager.LoadJson("Balance/9.9.9"));
    }

    [Fact]
    public void APathOfTheWrongKindIsReportedAsMissing()
    {
        Assert.Null(ResourcesManager.LoadJson(Unit));
        Assert.Null(ResourcesManager.GetActorSource("Balance/1.0.0"));
        Assert.Null(ResourcesManager.CreateActor("Balance/1.0.0"));
        // The comparison is exact and ordered, so each of the three calls logs one line, and a
        // path of the wrong kind reads just like an absent one.
        Assert.Equal(new[] { "Missing resource: " + Unit, "Missing resource: Balance/1.0.0", "Missing resource: Balance/1.0.0" }, _w.Logs.Errors);
    }

    [Fact]
    public void MalformedJsonIsLoggedGivesNoneAndIsTriedAgainLater()
    {
        // The array and the object are left open, so parsing fails. The failure must not be
        // cached, or the corrected text below would never be seen.
        _w.World.Resources.AddText("Templates/Maps/Broken", "{\"terrain\": [1, 2");

        Assert.Null(ResourcesManager.LoadJson("Templates/Maps/Broken"));
        Assert.Contains(_w.Logs.Errors, e => e.StartsWith("Invalid JSON resource Templates/Maps/Broken"));

        _w.World.Resources.AddText("Templates/Maps/Broken", "{\"terrain\": [1, 2]}");
        Assert.NotNull(ResourcesManager.LoadJson("Templates/Maps/Broken"));
    }

    [Fact]
    public void JsonFilesAreReadFromTheResourcesFolder()
    {
        var root = Path.Combine(Path.GetTempPath(), "res-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Templates", "Maps"));
            // WriteAllText writes UTF-8, so the umlaut comes back intact only if the loader reads
            // UTF-8 too.
            File.WriteAllText(Path.Combine(root, "Templates", "Maps", "Village.json"), "{\"name\":\"Dörfchen\"}");
            // With this root, the path "Templates/Maps/Village" leads to Village.json beneath it;
            // callers leave the extension out.
            _w.World.Resources.Root = root;

            Assert.Equal("Dörfchen", ResourcesManager.LoadJson("Templates/Maps/Village")!["name"]!.ToString());
        }
        finally { Directory.Delete(root, true); }
    }

    [Theory]
    [InlineData("../Balance/1.0.0")]
    [InlineData("Balance/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\win.ini")]
    [InlineData("Balance/.hidden")]
    [InlineData("")]
    public void PathsReachingOutsideTheResourcesFolderAreRefused(string path)
    {
        // Even text registered under such a name is not handed out.
        _w.World.Resources.AddText(path, "{}");

        Assert.Null(ResourcesManager.LoadJson(path));
        Assert.Null(ResourcesManager.CreateActor(path));
        // A refused path ends like a missing one for the caller, with null and one error per call.
        // The reason is told apart only by the separate warning.
        Assert.Equal(2, _w.Logs.Errors.Count(e => e == "Missing resource: " + path));
        Assert.Contains(_w.Logs.Warnings, w => w.StartsWith("Resource path rejected"));
    }

    [Fact]
    public void AMissingTemplateIsLoggedAndAddsNothingToThePool()
    {
        Assert.Null(ResourcesManager.CreateActor("Templates/Units/Dragon", new Vector3(1, 0, 1)));
        Assert.Null(ResourcesManager.InstantiateActor("Templates/Units/Dragon"));
        Assert.Equal(2, _w.Logs.Errors.Count(e => e == "Missing resource: Templates/Units/Dragon"));
        // A failed creation must leave no empty entry behind, since a later request could pick it.
        Assert.Empty(ResourcesManager.PoolOf("Templates/Units/Dragon"));
    }

    [Fact]
    public void APooledObjectIsCreatedWithItsMomentsRunThenDeactivated()
    {
        var actor = ResourcesManager.CreateActor(Unit, new Vector3(3, 0, 4))!;
        var probe = actor.GetComponent<MomentProbe>()!;

        Assert.False(actor.ActiveSelf);
        Assert.True(actor.Persistent);
        // One of each: the object is truly enabled once at creation and then switched off, so its
        // components have already awoken when the caller first activates it.
        Assert.Equal((1, 1, 1), (probe.awakes, probe.enables, probe.disables));
        Assert.Equal(new Vector3(3, 0, 4), actor.Transform.Position);
    }

    [Fact]
    public void TwoRequestsWithoutActivationGiveTheSameObject()
    {
        var a = ResourcesManager.CreateActor(Unit, new Vector3(1, 0, 1));
        var b = ResourcesManager.CreateActor(Unit, new Vector3(2, 0, 2));

        // The first request was never activated, so the object still counts as free and the second
        // request moves it from (1, 0, 1) to (2, 0, 2). Callers must activate an object before
        // asking for the next, or both hold the same one.
        Assert.Same(a, b);
        Assert.Equal(1, _w.Built[Unit]);
        Assert.Equal(new Vector3(2, 0, 2), b!.Transform.Position);
    }

    [Fact]
    public void ADeactivatedObjectIsReusedAtTheNewPositionKeepingItsState()
    {
        var first = ResourcesManager.CreateActor(Unit, new Vector3(1, 0, 1))!;
        first.SetActive(true);
        // The first object is active at this point, so the pool has nothing free and builds a
        // second.
        var busy = ResourcesManager.CreateActor(Unit, new Vector3(5, 0, 5))!;
        first.SetActive(false);

        var reused = ResourcesManager.CreateActor(Unit, new Vector3(8, 0, 8));

        Assert.NotSame(first, busy);
        Assert.Same(first, reused);
        Assert.Equal(new Vector3(8, 0, 8), reused!.Transform.Position);
        Assert.Equal(2, _w.Built[Unit]);
        // The pool lists its objects in creation order, and reuse does not change that order.
        Assert.Equal(new[] { first, busy }, ResourcesManager.PoolOf(Unit));
        // One enable comes from creation and one from SetActive(true); being handed out again adds
        // none, as the object stays inactive until the caller activates it.
        Assert.Equal(2, first.GetComponent<MomentProbe>()!.enables);
    }

    [Fact]
    public void TheFreeObjectCreatedFirstIsHandedOutFirstWhateverOrderTheyWereFreedIn()
    {
        var made = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var o = ResourcesManager.CreateActor(Unit)!;
            o.SetActive(true);
            made.Add(o);
        }
        // Freed in the order 3, 1, 2 but expected back as 1, 2, 3, so neither a queue nor a stack
        // of freed objects would pass. Each one is activated between requests, because otherwise
        // the same object would be returned again.
        made[3].SetActive(false);
        made[1].SetActive(false);
        made[2].SetActive(false);

        Assert.Same(made[1], ResourcesManager.CreateActor(Unit));
        made[1].SetActive(true);
        Assert.Same(made[2], ResourcesManager.CreateActor(Unit));
        made[2].SetActive(true);
        Assert.Same(made[3], ResourcesManager.CreateActor(Unit));
        Assert.Equal(4, _w.Built[Unit]);
    }

    [Fact]
    public void AFreedObjectSwitchedOnBehindThePoolsBackIsBusyAndComesBackWhenSwitchedOffAgain()
    {
        var a = ResourcesManager.CreateActor(Unit)!;
        a.SetActive(true);
        var b = ResourcesManager.CreateActor(Unit)!;
        b.SetActive(true);
        a.SetActive(false);
        // Any note that this object is free is now out of date, so the pool has to go by the state
        // at the time of the request. With both objects active it must build a third.
        a.SetActive(true);

        var c = ResourcesManager.CreateActor(Unit)!;
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        c.SetActive(true);

        // Freed twice with an activation in between, the object is still handed out as usual and
        // nothing new is built.
        a.SetActive(false);
        a.SetActive(true);
        a.SetActive(false);
        Assert.Same(a, ResourcesManager.CreateActor(Unit));
        a.SetActive(true);
        Assert.Equal(3, _w.Built[Unit]);
    }

    [Fact]
    public void AnOriginPositionLeavesAReusedObjectWhereItWas()
    {
        var actor = ResourcesManager.CreateActor(Unit, new Vector3(6, 0, 6))!;
        // A request without a position counts as the origin, which means "leave it where it is".
        Assert.Same(actor, ResourcesManager.CreateActor(Unit));
        Assert.Equal(new Vector3(6, 0, 6), actor.Transform.Position);
    }

    /// <summary>
    /// The comparison with the origin has a tolerance: 0.000005 still means no target, while 0.0001
    /// already moves the object. The last row moves along z alone, and in the negative direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0.000005f, 0f, 0f, false)]
    [InlineData(0.0001f, 0f, 0f, true)]
    [InlineData(0f, 0f, -3f, true)]
    public void SetActorPositionTreatsTheOriginAsNoTarget(float x, float y, float z, bool moves)
    {
        var actor = _w.World.CreateObject("marker");
        actor.Transform.Position = new Vector3(9, 9, 9);

        ResourcesManager.SetActorPosition(actor, new Vector3(x, y, z));

        Assert.Equal(moves ? new Vector3(x, y, z) : new Vector3(9, 9, 9), actor.Transform.Position);
    }

    [Fact]
    public void InstantiateActorMakesAnActiveObjectOutsideThePool()
    {
        var placed = ResourcesManager.InstantiateActor(Unit)!;

        Assert.True(placed.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, -1), placed.Transform.Position); // the template's own position
        // Membership depends on the method that made the object, not on its template: the same
        // path gives false here and true for CreateActor.
        Assert.False(ResourcesManager.isInPool(placed.GetComponent<Saveable>()));
        Assert.True(ResourcesManager.isInPool(ResourcesManager.CreateActor(Unit)!.GetComponent<Saveable>()));
    }

    [Fact]
    public void PooledObjectsSurviveASceneLoadAndMapObjectsDoNot()
    {
        var pooled = ResourcesManager.CreateActor(Unit, new Vector3(1, 0, 1))!;
        pooled.SetActive(true);
        var placed = ResourcesManager.InstantiateActor(Unit, new Vector3(2, 0, 2))!;

        _w.World.Scenes.LoadSceneNow("MainScene");
        _w.World.Scenes.LoadSceneNow("GameScene");

        Assert.True(pooled.IsAlive);
        Assert.False(placed.IsAlive);
        // Surviving is not enough; the pool must still know the object after two loads and give it
        // out once it is free.
        pooled.SetActive(false);
        Assert.Same(pooled, ResourcesManager.CreateActor(Unit));
    }

    [Fact]
    public void AnObjectDestroyedBehindThePoolsBackIsNeverHandedOut()
    {
        var lost = ResourcesManager.CreateActor(Unit)!;
        // The destroyed object was free and would have been the next choice, so the pool has to
        // check that an object is alive before returning it.
        _w.World.Destroy(lost);

        var fresh = ResourcesManager.CreateActor(Unit);

        Assert.NotSame(lost, fresh);
        Assert.True(fresh!.IsAlive);
        Assert.Equal(new[] { fresh }, ResourcesManager.PoolOf(Unit));
    }

    [Fact]
    public void InstantiatableKeepsItsObjectAcrossScenesAndCreatesThroughThePool()
    {
        const string Pickup = "Templates/Pickups/Gold";
        _w.World.Resources.RegisterTemplate(Pickup, w =>
        {
            var o = w.CreateObject("Gold");
            o.AddComponent<Instantiatable>().path = Pickup;
            return o;
        });
        var placed = ResourcesManager.InstantiateActor(Pickup)!;
        // Objects from InstantiateActor otherwise end with their scene, so it is the
        // Instantiatable component that makes this one persistent.
        Assert.True(placed.Persistent);

        var fromPool = placed.GetComponent<Instantiatable>()!.Instantiate(new Vector3(4, 0, 4))!;

        Assert.False(fromPool.ActiveSelf);
        Assert.Equal(new Vector3(4, 0, 4), fromPool.Transform.Position);
        // Only the new object is listed; the placed one stays outside the pool although it shares
        // the path.
        Assert.Equal(new[] { fromPool }, ResourcesManager.PoolOf(Pickup));
    }

    [Fact]
    public void AnotherWorldHasTablesOfItsOwn()
    {
        var old = ResourcesManager.CreateActor(Unit)!;
        // Constructing a world makes it the current one, so the next static call builds there and
        // finds an empty pool.
        var other = new World();
        other.Resources.RegisterTemplate(Unit, w => w.CreateObject("u"));

        var made = ResourcesManager.CreateActor(Unit)!;

        Assert.NotSame(old, made);
        Assert.Same(other, made.World);
        // Switching back brings the first world's pool back too, with its free object still in it.
        _w.World.MakeCurrent();
        Assert.Same(old, ResourcesManager.CreateActor(Unit));
    }
}
