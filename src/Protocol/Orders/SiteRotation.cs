namespace Protocol.Orders;

/// <summary>How a building stands on its site, a quarter turn at a time, as the placement grid names it.</summary>
public enum SiteRotation : byte
{
    Down = 0,
    Left = 1,
    Up = 2,
    Right = 3,
}
