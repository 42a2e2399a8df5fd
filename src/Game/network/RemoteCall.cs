using System.Diagnostics.CodeAnalysis;

namespace Game.Network;

/// <summary>One remote call as its handler sees it: the object, the call's name, who sent it and its arguments.</summary>
public readonly struct RemoteCall
{
    private readonly object?[] _args;

    public RemoteCall(NetworkObject target, string name, int sender, object?[] args)
    {
        this.target = target;
        this.name = name;
        this.sender = sender;
        _args = args;
    }

    public readonly NetworkObject target;
    public readonly string name;
    /// <summary>The player id of the game that sent the call.</summary>
    public readonly int sender;

    public int ArgumentCount => _args.Length;

    /// <summary>The argument at <paramref name="index"/> (none past the end).</summary>
    public object? this[int index] => index >= 0 && index < _args.Length ? _args[index] : null;

    /// <summary>
    /// Reads argument <paramref name="index"/> as <typeparamref name="T"/>; false when it is missing,
    /// none, or of another type. Typed handlers therefore never see none; a call that may carry none
    /// is read through the indexer.
    /// </summary>
    public bool TryGet<T>(int index, [MaybeNullWhen(false)] out T value)
    {
        if (index >= 0 && index < _args.Length && _args[index] is T typed)
        {
            value = typed;
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>The arguments' run-time types, for log lines.</summary>
    public string DescribeArguments() => string.Join(", ", _args.Select(a => a?.GetType().Name ?? "none"));
}
