using Game.Core;

namespace Game.Data.Maps;

/// <summary>One starting unit or building of a map.</summary>
public sealed class MapSaveableData
{
    /// <summary>Template path, e.g. "Templates/Units/Swordsman".</summary>
    public string path = "";
    public float[] position = { 0, 0, 0 };
    /// <summary>Heading, degrees about the vertical axis.</summary>
    public float rotation;
    /// <summary>"Own" or "Enemy".</summary>
    public string tag = "Own";
    /// <summary>Present only when the chosen difficulty is at least this: "Hard" always, "Normal" on Normal and Easy, "Easy" on Easy only.</summary>
    public CrossSceneData.DIFFICULTY isDifficultyStartBonus = CrossSceneData.DIFFICULTY.Hard;
}
