using Engine.Audio;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;

namespace Engine;

public sealed partial class World
{
    /// <summary>
    /// The order the engine's systems run in, in every hook of the frame, however late each is
    /// created: pointer input reaches the interface (event system, hit test) before the pointer
    /// hovers anything in the world; trigger volumes step before navigation moves agents; audio
    /// follows the frame's gameplay; drawing data and the screenshot come last. Systems not in
    /// this list run after these, in the order of their first use.
    /// </summary>
    public static readonly IReadOnlyList<Type> SystemOrder = Array.AsReadOnly(new[]
    {
        typeof(EventSystem),
        typeof(UISystem),
        typeof(PointerHover),
        typeof(PhysicsWorld),
        typeof(NavigationWorld),
        typeof(AudioSystem),
        typeof(RenderRegistry),
        typeof(ScreenCapture),
    });

    private readonly Dictionary<Type, WorldSystem> _systemsByType = new();
    /// <summary>Systems in running order.</summary>
    private readonly List<WorldSystem> _systems = new();
    /// <summary>Systems created while a pass runs; they take their place when it ends.</summary>
    private readonly List<WorldSystem> _joining = new();
    private int _runningPasses;
    private int _created;

    /// <summary>The systems in the order they run.</summary>
    internal IReadOnlyList<WorldSystem> RunningSystems => _systems;

    /// <summary>The engine system of type T, created on first use.</summary>
    public T GetSystem<T>() where T : WorldSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T();
        _systemsByType[typeof(T)] = sys;
        int declared = IndexOf(SystemOrder, typeof(T));
        // Undeclared systems rank after every declared one, by creation.
        sys.Rank = declared >= 0 ? declared : SystemOrder.Count + _created;
        _created++;
        sys.Attach(this);
        if (_runningPasses > 0) _joining.Add(sys);
        else Place(sys);
        return sys;
    }

    public bool HasSystem<T>() where T : WorldSystem => _systemsByType.ContainsKey(typeof(T));

    private static int IndexOf(IReadOnlyList<Type> list, Type t)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == t) return i;
        return -1;
    }

    private void Place(WorldSystem sys)
    {
        int rank = sys.Rank;
        int at = _systems.Count;
        while (at > 0 && _systems[at - 1].Rank > rank) at--;
        _systems.Insert(at, sys);
    }

    /// <summary>
    /// Calls a hook of every system in the declared order: a system created during the pass (by
    /// a hook's first use of it) joins from the next pass on, and nothing is copied per call.
    /// </summary>
    private void RunSystems(Action<WorldSystem> hook)
    {
        _runningPasses++;
        try
        {
            for (int i = 0; i < _systems.Count; i++) hook(_systems[i]);
        }
        finally
        {
            if (--_runningPasses == 0 && _joining.Count > 0)
            {
                foreach (var s in _joining) Place(s);
                _joining.Clear();
            }
        }
    }
}
