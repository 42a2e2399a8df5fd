/*
 * Plays the shipped maps offline through FlowWorld and measures what remains once the own side has
 * been killed and the game has started over. One test repeats this for five rounds, stores three
 * counts per round and compares the lists at the end. The other restarts once and checks that the
 * ids of the live objects are distinct and lead back to the same instances. Map and difficulty sit
 * in static CrossSceneData, so they are set before the scene starts.
 */
using Engine;
using Game;

namespace Game.Tests.Flow;

/// <summary>A long session of offline restarts must not grow: each game's objects are reused or released.</summary>
public class LongSessionTests
{
    private static int CountObjects(World world)
    {
        int n = 0;
        // Only dead roots are filtered out. Activity is not tested, so inactive objects reached by
        // the walk count too, which is how a growing pool would show.
        var stack = new Stack<Transform>(world.Roots.Where(r => r.IsAlive).Select(r => r.Transform));
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            n++;
            for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
        }
        return n;
    }

    [Theory]
    [InlineData("Village", CrossSceneData.DIFFICULTY.Normal)]
    [InlineData("Highlands", CrossSceneData.DIFFICULTY.Hard)]
    public void OfflineRestartsKeepTheNumberOfObjectsAndIdentitiesOfOneGame(string map, CrossSceneData.DIFFICULTY difficulty)
    {
        using var w = FlowWorld.WithShippedMaps();
        CrossSceneData.mapName = map;
        CrossSceneData.difficulty = difficulty;
        w.Start("GameScene").Frames(2);

        var objects = new List<int>();
        var saveables = new List<int>();
        var identities = new List<int>();
        for (int round = 0; round < 5; round++)
        {
            // An enemy dies and sinks away (inactive, not destroyed), then the own side is beaten.
            FlowWorld.Kill(w.Side("Enemy").First());
            w.Step(16f);
            foreach (var s in w.Side("Own")) FlowWorld.Kill(s);
            w.Frames(3);
            objects.Add(CountObjects(w.World));
            saveables.Add(w.World.FindAll<Saveable>(includeInactive: true).Count);
            identities.Add(Saveable.allSaveables.Count);
        }

        // Without this check the comparisons below would also hold for a scene in which nothing
        // was left.
        var active = w.World.FindAll<Saveable>().Count;
        Assert.True(active > 0);
        // The first restart may still fill pools; from then on nothing grows.
        Assert.All(saveables.Skip(1), n => Assert.Equal(saveables[1], n));
        Assert.All(identities.Skip(1), n => Assert.Equal(identities[1], n));
        Assert.All(objects.Skip(1), n => Assert.Equal(objects[1], n));
    }

    [Fact]
    public void ALiveObjectsIdentityStaysUniqueAndFindableAfterRestarts()
    {
        using var w = FlowWorld.WithShippedMaps();
        CrossSceneData.mapName = "Village";
        w.Start("GameScene").Frames(2);
        foreach (var s in w.Side("Own")) FlowWorld.Kill(s);
        w.Frames(3);

        var live = w.World.FindAll<Saveable>();
        Assert.Equal(live.Count, live.Select(s => s.localId).Distinct().Count());
        Assert.All(live, s => Assert.Same(s, Saveable.getByLocalId(s.localId)));
    }
}
