namespace Game.Data.Saves;

/// <summary>A component whose initial stock list, as its template sets it, goes into save documents (spawners).</summary>
public interface ISavedStock
{
    List<SpawnUnitStruct>? SavedStock { get; }
}
