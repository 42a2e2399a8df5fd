using Engine;
using Game.Data.Maps;
using Game.Data.Resources;

namespace Game.Economy;

/// <summary>Lays a map's gold pickups out under the map object, each with the gold its map entry gives.</summary>
public static class MapPickups
{
    /// <summary>
    /// One pickup per entry under a "Pickups" child of <paramref name="map"/>; they wake with the
    /// map. A missing pickup template is logged once and leaves the map without pickups.
    /// </summary>
    public static SceneObject Place(World world, SceneObject map, IEnumerable<MapPickupData?> entries)
    {
        var holder = world.CreateObject("Pickups", map);
        foreach (var e in entries)
        {
            if (e == null) continue;
            var pickup = ResourcesManager.InstantiateActor(PickupTemplates.Gold);
            if (pickup == null) break;
            pickup.Transform.SetParent(holder.Transform, false);
            pickup.Transform.Position = MapTemplateLoader.Vec(e.position);
            var c = pickup.GetComponent<CollectableResource>();
            if (c != null) c.gold = Math.Max(0, e.gold);
        }
        return holder;
    }

    /// <summary>
    /// For a continued game: the map's pickups that lie where the save found one stay, the others
    /// were collected before the save and are switched off.
    /// </summary>
    public static void KeepOnly(SceneObject map, IReadOnlyList<System.Numerics.Vector3> left)
    {
        var holder = map.Transform.Find("Pickups");
        if (holder == null) return;
        foreach (var child in holder.Children.ToList())
        {
            var p = child.Position;
            bool kept = left.Any(l => System.Numerics.Vector2.Distance(new(l.X, l.Z), new(p.X, p.Z)) < 0.5f);
            if (!kept) child.SceneObject.SetActive(false);
        }
    }
}
