namespace Game.Core;

/// <summary>
/// The pattern every state store follows: one record, edited only through <see cref="UpdateState(Action{TState})"/>,
/// and one <typeparamref name="TChanged"/> message after every change, also when nothing differs.
/// The message carries the live record, not a snapshot; receivers compare it with what they showed.
/// </summary>
public abstract class StateStore<TState, TChanged>
    where TState : class, new()
    where TChanged : class
{
    private TState state = new();

    /// <summary>The current record; getters read its fields directly.</summary>
    protected TState State => state;

    /// <summary>Starts over with a fresh default record, without a message.</summary>
    public void Init() => state = new TState();

    /// <summary>Installs <paramref name="initial"/>, without a message.</summary>
    public void Init(TState initial) => state = initial ?? throw new ArgumentNullException(nameof(initial));

    /// <summary>Edits the current record in place, then publishes.</summary>
    public void UpdateState(Action<TState> apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        UpdateState(s =>
        {
            apply(s);
            return s;
        });
    }

    /// <summary>Replaces the record with <c>apply(state)</c>, then publishes.</summary>
    public void UpdateState(Func<TState, TState> apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        state = apply(state) ?? throw new InvalidOperationException("A state update must return a record");
        Message.Publish(CreateChangedMessage(state));
    }

    protected abstract TChanged CreateChangedMessage(TState state);
}
