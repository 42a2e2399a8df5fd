using Game.Core;
using Game.Economy;
using Game.Units;

namespace Game.Data.Saves;

/// <summary>One saved object: template identity, pose, stock, stats and tag.</summary>
[Serializable]
public struct ActorData
{
    public string id;
    public SerializableVector3 localScale;
    public SerializableVector3 position;
    public SerializableQuaternion rotation;
    /// <summary>A spawner's initial stock as its template sets it; none for other objects.</summary>
    public List<SpawnUnitStruct>? spawnableStructs;
    /// <summary>The current stats; none for objects without stats.</summary>
    public Stats? stats;
    public string tag;

    public ActorData(Saveable saveable)
    {
        var transform = saveable.Transform;
        id = saveable.id;
        localScale = transform.LocalScale;
        position = transform.Position;
        rotation = transform.Rotation;
        spawnableStructs = saveable.GetComponent<ISavedStock>()?.SavedStock;
        stats = saveable.GetComponent<ISavedStats>()?.SavedStats;
        tag = saveable.SceneObject.Tag;
    }
}
