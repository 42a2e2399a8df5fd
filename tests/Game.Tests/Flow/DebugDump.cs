/*
 * Plays the Village map on autoplay for 400 frames, reloads the scene and writes the persistent
 * root objects that are still alive to a text file for reading by hand.
 */
using Engine;
namespace Game.Tests.Flow;
public class DebugDump
{
    [Fact]
    public void Dump()
    {
        var g = FlowWorld.WithShippedMaps(); using (g.World.Enter()) { CrossSceneData.mapName = "Village"; CrossSceneData.difficulty = CrossSceneData.DIFFICULTY.Normal; GameScene.autoplay = true; } g.Start(GameScene.SceneName);
        g.Frames(400);
        using (g.World.Enter()) GameManager.LoadScene(GameScene.SceneName);
        g.Frames(1);
        // Two live roots of one name with one active give "Name x2 active".
        var names = g.World.Roots.Where(r => r.IsAlive && r.Persistent).GroupBy(r => r.Name).Select(x => x.Key + " x" + x.Count() + (x.Any(r=>r.ActiveSelf)?" active":""));
        File.WriteAllLines("/tmp/roots.txt", names);
    }
}
