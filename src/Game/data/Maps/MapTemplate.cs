namespace Game.Data.Maps;

/// <summary>The map file as written: what one file under "Templates/Maps" holds (see the README).</summary>
public sealed class MapTemplate
{
    public string name = "";
    public bool multiplayer;
    public int channelID;
    /// <summary>Where the camera rig starts, [x, y, z].</summary>
    public float[] cameraInitialCenter = { 0, 0, 20 };
    public MapTerrainData terrain = new();
    public MapGridData grid = new();
    public List<MapObstacleData> obstacles = new();
    public List<MapSaveableData> defaultSaveables = new();
    public List<MapPickupData> pickups = new();
}
