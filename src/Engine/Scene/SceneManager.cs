namespace Engine;

/// <summary>Scenes built by code, registered by name and switched at the end of a frame.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<World>> _builders = new();
    private string? _pending;

    internal SceneManager(World world) { _world = world; }

    public string ActiveSceneName { get; private set; } = "";
    public bool HasPendingLoad => _pending != null;
    /// <summary>Raised after a scene has been built.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<World> builder) => _builders[name] = builder;
    public bool Exists(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Asks for a switch to <paramref name="name"/> at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error("Scene '" + name + "' is not registered");
            return;
        }
        _pending = name;
    }

    /// <summary>Replaces the current scene now; hosts and tests use it to build the first scene.</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        if (HasPendingLoad) PerformPendingLoad();
    }

    internal void PerformPendingLoad()
    {
        var name = _pending!;
        _pending = null;
        _world.DestroySceneObjectsNow();
        ActiveSceneName = name;
        _world.Construct(() => _builders[name](_world));
        SceneLoaded?.Invoke(name);
    }
}
