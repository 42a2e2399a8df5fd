using System.Numerics;
using System.Text.Json;
using Engine;
using Game.Core;
using Game.Data.Json;

namespace Game.Data.Resources;

/// <summary>
/// The one place the game loads resources by path and creates objects from templates. Keeps a
/// template cache, a JSON cache and a pool of created objects; a pooled object is free exactly
/// when it is inactive. The tables are the current game's.
/// </summary>
public static class ResourcesManager
{
    private const float OriginTolerance = 0.00001f;

    private static GameSession S => GameSession.Current;
    private static Dictionary<string, ActorSource> templateCache => S.TemplateCache;
    private static Dictionary<string, InstancePool> instancePool => S.InstancePools;
    private static Dictionary<string, JsonObject> jsonCache => S.JsonCache;

    /// <summary>The world whose resources and scene are used: the current one.</summary>
    public static World World => S.World;

    /// <summary>
    /// The parsed JSON resource at <paramref name="path"/>, the same root on every call (do not
    /// change it); none, with the error logged, when it is missing or not valid JSON. Failures
    /// are not cached, so a later call tries again.
    /// </summary>
    public static JsonObject? LoadJson(string path)
    {
        if (path != null && jsonCache.TryGetValue(path, out var cached)) return cached;
        if (!CheckPath(path)) return null;
        var text = World.Resources.LoadText(path!);
        if (text == null)
        {
            Log.Error("Missing resource: " + Printable(path));
            return null;
        }
        JsonObject root;
        try
        {
            root = JsonObject.Deserialise(text);
        }
        catch (JsonException e)
        {
            // Bad data must not stop the caller's moment; callers already handle a missing resource.
            Log.Error("Invalid JSON resource " + Printable(path) + ": " + e.Message);
            return null;
        }
        jsonCache[path!] = root;
        return root;
    }

    /// <summary>The template at <paramref name="path"/>, or none with "Missing resource: " logged.</summary>
    public static ActorSource? GetActorSource(string path)
    {
        if (path != null && templateCache.TryGetValue(path, out var cached)) return cached;
        if (!CheckPath(path)) return null;
        if (!World.Resources.HasTemplate(path!))
        {
            Log.Error("Missing resource: " + Printable(path));
            return null;
        }
        var source = new ActorSource(path!);
        templateCache[path!] = source;
        return source;
    }

    /// <summary>
    /// A new object from the template, active as the template makes it, moved to
    /// <paramref name="targetPosition"/> unless that is the origin. Not pooled.
    /// </summary>
    public static SceneObject? InstantiateActor(string path, Vector3 targetPosition = default)
    {
        var source = GetActorSource(path);
        if (source == null) return null;
        var actor = source.Instantiate(World);
        if (actor == null)
        {
            Log.Error("Missing resource: " + Printable(path));
            return null;
        }
        SetActorPosition(actor, targetPosition);
        return actor;
    }

    /// <summary>
    /// An inactive object of the template from the pool: the first free (inactive) one in creation order, moved
    /// to <paramref name="targetPosition"/> unless that is the origin and otherwise as its last
    /// use left it; else a new one, created, kept across scene loads and deactivated. The caller
    /// prepares it and activates it, which makes it busy.
    /// </summary>
    public static SceneObject? CreateActor(string path, Vector3 targetPosition = default)
    {
        if (path != null && instancePool.TryGetValue(path, out var pool))
        {
            var candidate = pool.FirstFree();
            if (candidate != null)
            {
                SetActorPosition(candidate, targetPosition);
                return candidate;
            }
        }
        var actor = InstantiateActor(path!, targetPosition);
        if (actor == null) return null;
        if (!instancePool.TryGetValue(path!, out pool))
        {
            pool = new InstancePool();
            instancePool[path!] = pool;
        }
        pool.Add(actor);
        World.DontDestroyOnLoad(actor);
        actor.SetActive(false);
        return actor;
    }

    /// <summary>Moves the object to <paramref name="targetPosition"/>, except that the origin means "leave it where it is".</summary>
    public static void SetActorPosition(SceneObject actor, Vector3 targetPosition)
    {
        if (Vector3.Distance(targetPosition, Vector3.Zero) < OriginTolerance) return;
        actor.Transform.Position = targetPosition;
    }

#pragma warning disable IDE1006 // the design names this operation in lower camel case
    /// <summary>True when the saveable's object was created through the pool for its path.</summary>
    public static bool isInPool(Saveable? s)
    {
        if (s == null || !s.IsAlive || s.path == null || !instancePool.TryGetValue(s.path, out var pool)) return false;
        return pool.Contains(s.SceneObject);
    }
#pragma warning restore IDE1006

    /// <summary>Every object created through the pool for a path, in creation order; for tests and diagnostics.</summary>
    internal static IReadOnlyList<SceneObject> PoolOf(string path) =>
        instancePool.TryGetValue(path, out var pool) ? pool.Live() : Array.Empty<SceneObject>();

    // Resource paths come from game data; only plain relative paths inside the resources folder are looked up.
    private static bool CheckPath(string? path)
    {
        if (ResourceRegistry.IsSafePath(path)) return true;
        Log.Warning("Resource path rejected, it is not a plain path inside the resources folder: " + Printable(path));
        Log.Error("Missing resource: " + Printable(path));
        return false;
    }

    // One log line per message: control characters in a path are shown as '?'.
    private static string Printable(string? path)
    {
        if (path == null) return "";
        foreach (char c in path)
            if (char.IsControl(c)) return string.Concat(path.Select(ch => char.IsControl(ch) ? '?' : ch));
        return path;
    }
}
