using System.Numerics;

namespace Protocol.Orders;

/// <summary>Where one unit of a move order goes: its network id and its own point of the formation.</summary>
public readonly record struct UnitDestination(uint Unit, Vector3 Point);
