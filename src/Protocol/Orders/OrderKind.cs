namespace Protocol.Orders;

/// <summary>The first byte of an order on the wire: which command it is.</summary>
public enum OrderKind : byte
{
    Move = 1,
    AttackMove = 2,
    Attack = 3,
    Follow = 4,
    Stop = 5,
    Build = 6,
    Hire = 7,
    SetRally = 8,
}
