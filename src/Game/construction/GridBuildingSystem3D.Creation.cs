using System.Numerics;
using Engine;
using Game.Core;
using Game.Economy;
using Game.Network;
using Game.Units;
using Protocol.Values;

namespace Game.Construction;

// Creation: completes a building freshly taken from its template with its build data.
public partial class GridBuildingSystem3D
{
    /// <summary>
    /// Moves the new building to its place, tags it for its player, sets it up with its start
    /// health and claims its cells; the caller activates it. Also the remote creation "CreateBuilding".
    /// </summary>
    public static SceneObject CreateBuilding(SceneObject go, int health, PropertyNode objectData)
    {
        var position = objectData.GetChild<Vector3>("position");
        if (position != Vector3.Zero) go.Transform.Position = position;
        var origin = objectData.GetChild<Vector2Int>("origin");
        int playerID = objectData.GetChild<int>("playerID");
        int width = objectData.GetChild<int>("width");
        int height = objectData.GetChild<int>("height");
        // A building is its builder's side's; the player number (local to each game) decides only without a builder.
        var builderTag = NetworkObject.Find(NetworkSession.channelID, objectData.GetChild<uint>("builder"))?.SceneObject.Tag;
        go.Tag = GameSession.IsSide(builderTag) ? builderTag! : playerID == WebsocketConnect.playerID ? SideTags.own : SideTags.enemy;

        var building = go.GetComponent<Building>();
        if (building == null)
        {
            Log.Error(go.Name + " has no building component; it cannot be built");
            return go;
        }
        ReleaseCells(building);
        building.Setup(origin);
        // A building taken again from the pool is a new building: full stock, no rally point.
        go.GetComponent<Spawner>()?.ResetStock();
        // A start health of 0 would kill the building as it is created.
        building.SetHealth(Math.Max(1, health));
        building.SetNotDied();

        var g = grid;
        if (g != null)
        {
            foreach (var cell in PlacedObjectTypeSO.GetGridPositionList(origin, width, height))
            {
                var gridObject = g.GetGridObject(cell.x, cell.y);
                if (gridObject == null) continue;
                gridObject.SetBuilding(building);
                building.cells.Add(gridObject);
            }
        }

        if (WebsocketConnect.connectedToServer && WebsocketConnect.channelID != 0)
        {
            var unit = NetworkObject.Find(NetworkSession.channelID, objectData.GetChild<uint>("builder"))?.GetComponent<Unit>();
            if (unit != null)
            {
                unit.SetBuilding(building);
                building.builder = unit;
            }
        }
        return go;
    }

    IConstructedBuilding? IBuildGrid.CreateBuilding(SceneObject building, int health, PropertyNode buildData) =>
        CreateBuilding(building, health, buildData).GetComponent<Building>();

    /// <summary>
    /// A pooled building reused elsewhere lets go of its old cells: they stay taken, as the site
    /// of a fallen building, but no longer name the object that now stands somewhere else.
    /// </summary>
    private static void ReleaseCells(Building building)
    {
        foreach (var cell in building.cells)
        {
            if (cell.building != building) continue;
            cell.ruined = true;
            cell.SetBuilding(null);
        }
        building.cells.Clear();
    }
}
