namespace Engine.Rendering;

/// <summary>
/// Animation parameters by name: flags, numbers and one-shot triggers. The game's procedural
/// animation components read them every frame and move the model; the game's logic only sets them.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimatorBool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    // Room made at once: a unit's first blow in a battle would otherwise set up the set mid-step.
    private readonly HashSet<string> _triggers = new(2, StringComparer.Ordinal);

    /// <summary>Playback speed of the procedural clips; 0 freezes them.</summary>
    public float speed = 1f;

    /// <summary>Raised when a trigger is set, with its name.</summary>
    public event Action<string>? Triggered;

    public void SetBool(string name, bool value) => Bool(name).Value = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v.Value;

    /// <summary>The flag called <paramref name="name"/> (false until set); the same object for the animator's whole life.</summary>
    public AnimatorBool Bool(string name)
    {
        if (!_bools.TryGetValue(name, out var flag))
        {
            flag = new AnimatorBool();
            _bools[name] = flag;
        }
        return flag;
    }
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        Triggered?.Invoke(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Count > 0 && _triggers.Contains(name);

    /// <summary>True once per setting of the trigger: the clip that plays it takes it.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Count > 0 && _triggers.Remove(name);

    /// <summary>Forgets every parameter, as when a pooled object is reused.</summary>
    public void Rebind()
    {
        // Flags handed out by Bool stay valid: they are cleared, not dropped.
        foreach (var flag in _bools.Values) flag.Value = false;
        _floats.Clear();
        _triggers.Clear();
    }
}
