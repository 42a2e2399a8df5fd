namespace Game.Economy;

/// <summary>One stock entry as a save file holds it: the offered unit's template path (none when it had none) and the amount.</summary>
public readonly record struct SavedStockEntry(string? unitPath, int amount);
