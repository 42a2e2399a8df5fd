using System.Numerics;
using Game.Economy;
using Game.Units;

namespace Game.Data.Saves;

/// <summary>One object read back from a save file.</summary>
public sealed record SavedActor(
    string id,
    Vector3 localScale,
    Vector3 position,
    Quaternion rotation,
    IReadOnlyList<SavedStockEntry>? stock,
    Stats? stats,
    string tag);
