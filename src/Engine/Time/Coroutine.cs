using System.Collections;

namespace Engine;

/// <summary>A running timed routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    // The running iterator and, only once a routine yields another, the ones waiting below it:
    // most routines never nest, and one is started for every pooled effect.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _below;
    internal Behaviour Owner = null!;
    internal object? Wait;
    internal float WaitUntilTime;
    internal long WaitUntilStep;
    public bool IsDone { get; internal set; }

    internal IEnumerator? Top => _top;

    internal void Push(IEnumerator routine)
    {
        if (_top != null) (_below ??= new Stack<IEnumerator>()).Push(_top);
        _top = routine;
    }

    internal void Pop() => _top = _below != null && _below.Count > 0 ? _below.Pop() : null;
}
