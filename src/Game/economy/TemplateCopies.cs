using Engine;
using Game.Core;

namespace Game.Economy;

/// <summary>
/// One sleeping copy per template that data refers to by object (a stock's unit types, a pickup's
/// popup): its components stand for the template. The copies never wake and never play; they
/// outlive scene loads like the pool's objects.
/// </summary>
public static class TemplateCopies
{
    /// <summary>The copy of the template at <paramref name="path"/>; none, with "Missing resource: " logged, without one.</summary>
    public static SceneObject? Get(World world, string path)
    {
        var copies = GameSession.Of(world).TemplateCopies;
        if (copies.TryGetValue(path, out var known) && known.IsAlive) return known;
        if (!ResourceRegistry.IsSafePath(path) || !world.Resources.HasTemplate(path))
        {
            Log.Error("Missing resource: " + path);
            return null;
        }
        // Built with its moments held back and put to sleep before they run: nothing registers,
        // plays or creates markers for a copy that only stands for its template.
        var copy = world.Construct(() =>
        {
            var o = world.Resources.Instantiate(world, path);
            if (o == null) return null;
            o.SetActive(false);
            world.DontDestroyOnLoad(o);
            return o;
        });
        if (copy == null) return null;
        copies[path] = copy;
        return copy;
    }
}
