namespace Game.Economy;

/// <summary>
/// A component whose stock list goes into save documents (spawners). Loading a save hands the
/// saved entries back to <see cref="RestoreStock"/>; afterwards <see cref="SavedStock"/> should
/// give the same unit types and amounts again.
/// </summary>
public interface ISavedStock
{
    List<SpawnUnitStruct>? SavedStock { get; }

    /// <summary>
    /// Takes back the stock of a loaded save, unit types by template path. A component that keeps
    /// no stock worth restoring leaves this as it is.
    /// </summary>
    void RestoreStock(IReadOnlyList<SavedStockEntry> stock) { }
}
