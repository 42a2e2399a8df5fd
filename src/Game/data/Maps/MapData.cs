namespace Game.Data.Maps;

/// <summary>A save document: every live saveable object and a small picture of the screen.</summary>
[Serializable]
public class MapData
{
    public List<ActorData> actors;
    /// <summary>PNG bytes; empty when no picture was available.</summary>
    public byte[] screenshot;

    public MapData(List<Saveable> saveableMapActors, byte[] screenshotBytes)
    {
        screenshot = screenshotBytes;
        actors = new List<ActorData>(saveableMapActors.Count);
        foreach (var s in saveableMapActors) actors.Add(new ActorData(s));
    }
}
