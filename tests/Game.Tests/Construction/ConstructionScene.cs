using System.Numerics;
using Engine;
using Game.Construction;
using Game.Tests.Input;

namespace Game.Tests.Construction;

/// <summary>
/// The input scene with a building grid of 8 x 8 cells of 5 m from (-20, 0, -20), the game's
/// building templates, a sound player and optionally a balance table of the test's own.
/// </summary>
public sealed class ConstructionScene : IDisposable
{
    public const float CellSize = 5;
    public static readonly Vector3 GridOrigin = new(-20, 0, -20);

    public ConstructionScene(string? balanceJson = null)
    {
        Input = new InputScene(new Vector3(0, 0, -10));
        if (balanceJson != null)
        {
            World.Resources.AddText("Balance/test", balanceJson);
            GameManager.balanceVersion = "test";
        }
        BuildingTemplates.Register(World.Resources);
        Sound = GlobalSound.Create(World);
        System = World.Construct(() =>
        {
            var o = World.CreateObject("Grid");
            o.Transform.Position = GridOrigin;
            var settings = o.AddComponent<MapGrid>();
            settings.gridWidth = 8;
            settings.gridHeight = 8;
            settings.cellSize = CellSize;
            settings.placedObjectTypes = new List<string> { "Templates/Buildings/House", "Templates/Buildings/Barracks" };
            return o.AddComponent<GridBuildingSystem3D>();
        });
        RTSUtil.SetGrid(System);
        Input.Frames(1);
    }

    public InputScene Input { get; }
    public TestWorld T => Input.T;
    public World World => Input.World;
    public GridBuildingSystem3D System { get; }
    public GlobalSound Sound { get; }
    public GridXZ<GridObject> Grid => GridBuildingSystem3D.grid!;

    /// <summary>The corner of cell (x, z), where the pointer goes to place there.</summary>
    public static Vector3 Corner(int x, int z) => GridOrigin + new Vector3(x * CellSize, 0, z * CellSize);

    /// <summary>Somewhere inside cell (x, z).</summary>
    public static Vector3 Inside(int x, int z) => Corner(x, z) + new Vector3(1.5f, 0, 1.5f);

    public Unit Worker(Vector3 at) => T.SpawnUnit(UnitTemplates.Worker, "Own", at);

    /// <summary>A build-data node for the type at cell (x, z), as a press there would make it.</summary>
    public PropertyNode Order(int x, int z, int typeIndex = 0)
    {
        var type = System.placedObjectTypeSOList[typeIndex];
        var origin = new Vector2Int(x, z);
        var (center, _) = GridBuildingSystem3D.FootprintWorldRect(Grid, origin, type.width, type.height);
        return GridBuildingSystem3D.BuildData(type, new GridBuildingSystem3D.SiteCheck(Corner(x, z), origin, center, true));
    }

    /// <summary>The live building standing on cell (x, z), if any.</summary>
    public Building? BuildingAt(int x, int z) => Grid.GetGridObject(x, z)?.building;

    public void PointAt(Vector3 world)
    {
        var p = Input.Cam.WorldToScreenPoint(world);
        Input.Input.MoveTo(p.X, p.Y);
    }

    public bool SfxPlayed(string clipName) => Sound.sfxAudio.playingClips.Any(c => c == SoundLibrary.Get(clipName));

    public void Dispose() => Input.Dispose();
}
