using System.Reflection;
using System.Runtime.Loader;

namespace Online.Tests.Support;

/// <summary>
/// A load context with its own copy of the engine, the game and the wire format: the game keeps
/// its registries and singletons in statics, so two players in one process need two copies.
/// Everything else (the framework, the test libraries) is shared with the test.
/// </summary>
public sealed class PlayerContext : AssemblyLoadContext
{
    private static readonly HashSet<string> Own = new(StringComparer.Ordinal) { "Engine", "Game", "Protocol", "Online.Tests" };

    public PlayerContext(string name) : base("player " + name)
    {
    }

    protected override Assembly? Load(AssemblyName name) =>
        name.Name != null && Own.Contains(name.Name) ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll")) : null;
}
