using Game.Core;
using Game.Data.Saves;

namespace Game.Data.Maps;

/// <summary>A save document: every live saveable object, a small picture of the screen, the map, difficulty and gold.</summary>
[Serializable]
public class MapData
{
    public List<ActorData> actors;
    /// <summary>PNG bytes; empty when no picture was available.</summary>
    public byte[] screenshot;
    /// <summary>The map the game was played on, so that loading can rebuild it from its template.</summary>
    public string mapName = "";
    /// <summary>The difficulty chosen for the game (a defeat after loading restarts the map with it).</summary>
    public int difficulty = (int)CrossSceneData.DIFFICULTY.Normal;
    /// <summary>The player's gold when the game was saved.</summary>
    public int gold;

    public MapData(List<Saveable> saveableMapActors, byte[] screenshotBytes)
    {
        screenshot = screenshotBytes;
        actors = new List<ActorData>(saveableMapActors.Count);
        foreach (var s in saveableMapActors) actors.Add(new ActorData(s));
    }
}
