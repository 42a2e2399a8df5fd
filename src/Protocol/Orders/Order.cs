namespace Protocol.Orders;

/// <summary>
/// One command a player gives, as it travels and as a replay keeps it: the issuing seat and the
/// objects it names by network id, never by reference, so it means the same in every game that
/// reads it. <see cref="Queued"/> is the Shift form: appended to a busy unit's queue instead of
/// replacing it.
/// </summary>
public abstract record Order(int Seat, bool Queued)
{
    public abstract OrderKind Kind { get; }
}
