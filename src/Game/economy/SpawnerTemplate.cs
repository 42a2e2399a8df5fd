using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Game.Units;

namespace Game.Economy;

/// <summary>
/// Makes a building template a production building: the detection volume that notices the
/// player's units at its door, the rally flag, and the spawner with its starting stock.
/// </summary>
public static class SpawnerTemplate
{
    private static readonly Material Pole = new(new Color(0.45f, 0.3f, 0.16f)) { Name = "FlagPole" };
    private static readonly Material Cloth = new(new Color(0.98f, 0.84f, 0.2f)) { Name = "RallyCloth" };

    /// <summary>
    /// Adds the production parts to <paramref name="root"/>, whose "SpawnPoint" child marks where
    /// units appear. Stock entries whose template is no unit are logged and left out.
    /// </summary>
    public static Spawner Add(World w, SceneObject root, IEnumerable<(string unit, int amount)> stock, float detectorRadius)
    {
        var detectorObject = w.CreateObject(Spawner.DetectorName, root);
        detectorObject.Layer = Layers.IgnoreRaycast;
        var trigger = detectorObject.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = detectorRadius;
        detectorObject.AddComponent<Detector>();

        var spawner = root.AddComponent<Spawner>();
        spawner.spawnPosition = root.Transform.Find(Spawner.SpawnPointName);
        foreach (var (unit, amount) in stock)
        {
            var type = UnitCatalog.Get(w, unit);
            if (type != null) spawner.spawnableStructs.Add(new SpawnUnitStruct(type, amount));
        }
        spawner.rallyFlag = BuildRallyFlag(w, root);
        return spawner;
    }

    /// <summary>A pole with a yellow pennant, hidden until the building is selected with a rally point.</summary>
    private static SceneObject BuildRallyFlag(World w, SceneObject root)
    {
        var flag = w.CreateObject(Spawner.RallyFlagName, root);
        flag.Layer = Layers.IgnoreRaycast;
        // Seen from the game camera's height among the units.
        flag.Transform.LocalScale = new Vector3(1.6f);
        ModelParts.Add(flag, "Pole", Primitives.Cylinder, Pole, new Vector3(0, 0.9f, 0), new Vector3(0.08f, 0.9f, 0.08f));
        ModelParts.Add(flag, "Pennant", Primitives.Cube, Cloth, new Vector3(0.32f, 1.55f, 0), new Vector3(0.6f, 0.36f, 0.04f));
        ModelParts.Add(flag, "Foot", Primitives.Cylinder, Pole, new Vector3(0, 0.03f, 0), new Vector3(0.4f, 0.03f, 0.4f));
        flag.SetActive(false);
        return flag;
    }
}
