namespace Game.Tests.Data.Maps;

/// <summary>Small map files for the flow tests.</summary>
public static class TestMaps
{
    /// <summary>
    /// Two own swordsmen (one more on Normal and easier, one more on Easy only) against one enemy
    /// archer far away, a tree, a rock and a wall.
    /// </summary>
    public const string Tiny = """
    {
      "name": "Tiny",
      "cameraInitialCenter": [2, 0, 12],
      "terrain": { "center": [0, 0, 20], "width": 40, "length": 30, "paths": [ { "points": [[-10, 10], [10, 30]], "width": 2 } ] },
      "grid": { "gridWidth": 4, "gridHeight": 3, "cellSize": 5, "origin": [-10, 0, 10], "buildingTypes": ["Templates/Buildings/House"] },
      "obstacles": [
        { "type": "tree", "position": [5, 0, 15] },
        { "type": "rock", "position": [-5, 0, 25], "scale": 1.5 },
        { "type": "wall", "from": [-8, 0, 30], "to": [0, 0, 30] }
      ],
      "defaultSaveables": [
        { "path": "Templates/Units/Swordsman", "position": [-12, 0, 8], "tag": "Own" },
        { "path": "Templates/Units/Swordsman", "position": [-10, 0, 8], "rotation": 90, "tag": "Own" },
        { "path": "Templates/Units/Swordsman", "position": [-12, 0, 10], "tag": "Own", "isDifficultyStartBonus": "Normal" },
        { "path": "Templates/Units/Swordsman", "position": [-10, 0, 10], "tag": "Own", "isDifficultyStartBonus": "Easy" },
        { "path": "Templates/Units/Archer", "position": [15, 0, 32], "rotation": 180, "tag": "Enemy" }
      ]
    }
    """;

    /// <summary>The same sides on an online map of channel 7.</summary>
    public const string Online = """
    {
      "name": "Online", "multiplayer": true, "channelID": 7,
      "terrain": { "center": [0, 0, 20], "width": 40, "length": 30 },
      "defaultSaveables": [
        { "path": "Templates/Units/Swordsman", "position": [-12, 0, 8], "tag": "Own" },
        { "path": "Templates/Units/Archer", "position": [15, 0, 32], "tag": "Enemy" }
      ]
    }
    """;

    public static Dictionary<string, string> Only(string name, string json) => new() { [name] = json };
}
