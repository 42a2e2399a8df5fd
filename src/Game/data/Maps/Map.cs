using Engine;

namespace Game.Data.Maps;

/// <summary>The root component of every map: its name, its starting objects, where the camera starts, its building grid and whether it is played online.</summary>
public class Map : Component
{
    public string name = "";
    /// <summary>The starting units and buildings, copied into the scene when the map loads.</summary>
    public SceneObject? defaultSaveables;
    /// <summary>Where the camera rig starts.</summary>
    public Transform? cameraInitialCenter;
    public MapGrid? grid;
    public bool multiplayer;
    /// <summary>The server channel an online map joins.</summary>
    public int channelID;

    public SceneObject? GetSaveables() => defaultSaveables;
    public MapGrid? GetGrid() => grid;
}
