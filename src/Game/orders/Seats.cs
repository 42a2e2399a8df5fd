namespace Game.Orders;

/// <summary>
/// Who gives an order. Offline the player sits at seat 0 (the side tagged "Own") and the map's
/// enemy at seat 1; an online match hands out seats itself.
/// </summary>
public static class Seats
{
    public const int Own = 0;
    public const int Enemy = 1;
}
