using System.Numerics;
using Engine;
using Game.Construction;
using Game.Economy;
using Game.Units;
using Protocol.Orders;

namespace Game.Orders;

// Orders about buildings: raise one on a site, hire at one, set where its new units go.
public sealed partial class OrderDispatcher
{
    private static void Build(BuildOrder order)
    {
        var builder = LiveUnit(order.Builder);
        if (builder == null) return;
        var system = GridBuildingSystem3D.Instance;
        var grid = GridBuildingSystem3D.grid;
        var type = system?.placedObjectTypeSOList.Find(t => t.template == order.BuildingType);
        if (grid == null || type == null)
        {
            Log.Warning("A build order names " + order.BuildingType + ", which this map does not let anyone place");
            return;
        }
        builder.MoveToBuild(GridBuildingSystem3D.BuildData(type, Site(grid, type, order)), false, order.Queued);
    }

    /// <summary>
    /// The site the placement checked, from the cell and rotation it chose: the builder walks to
    /// the cell's corner moved by the rotation's offset, and the building stands on the footprint's middle.
    /// </summary>
    private static GridBuildingSystem3D.SiteCheck Site(GridXZ<GridObject> grid, PlacedObjectTypeSO type, BuildOrder order)
    {
        var origin = new Vector2Int(order.OriginX, order.OriginZ);
        var offset = type.GetRotationOffset((PlacedObjectTypeSO.Dir)order.Rotation);
        var corner = grid.GetWorldPosition(origin.x, origin.y) + new Vector3(offset.x, 0, offset.y) * grid.GetCellSize();
        var (middle, _) = GridBuildingSystem3D.FootprintWorldRect(grid, origin, type.width, type.height);
        return new GridBuildingSystem3D.SiteCheck(new Vector3(corner.X, 0, corner.Z), origin, middle, true);
    }

    private static void Hire(HireOrder order)
    {
        var spawner = LiveSpawner(order.Building);
        if (spawner == null) return;
        SelectableObject? type = null;
        // Paths are unique in a stock, so the match does not depend on the dictionary's order.
        foreach (var offered in spawner.spawnables.Keys)
            if (offered.saveable?.path == order.UnitType) type = offered;
        if (type == null)
        {
            Log.Warning("A hire order names " + order.UnitType + ", which " + spawner.Name + " does not offer");
            return;
        }
        spawner.Spawn(type);
    }

    private static void Rally(RallyOrder order) => LiveSpawner(order.Building)?.SetRallyPoint(order.Point);

    private static Spawner? LiveSpawner(uint id)
    {
        var spawner = Live(id)?.GetComponent<Spawner>();
        return spawner != null && spawner.IsActiveAndEnabled ? spawner : null;
    }
}
