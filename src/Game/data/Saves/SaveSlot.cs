namespace Game.Data.Saves;

/// <summary>
/// One file of the save folder as the Continue list shows it: when it was saved, and either the
/// game it holds or why it cannot be read.
/// </summary>
public sealed record SaveSlot(string path, DateTime savedAt, SavedGame? game, string? damage)
{
    public string fileName => Path.GetFileName(path);
    public bool isDamaged => game == null;
}
