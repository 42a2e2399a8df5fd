using System.Numerics;
using Engine;
using Engine.Audio;
using Game.Core;
using Game.Data.Maps;
using Game.Units;

namespace Game.Construction;

/// <summary>
/// The map's building grid: lays the grid over the ground, lets the player place a building
/// with the pointer while the action mode is Build, checks that the site is free, and hands it
/// to a builder as a build-data node; completes the building when the builder arrives.
/// Sits on the map's "Grid" object, beside the <see cref="MapGrid"/> that carries its settings.
/// </summary>
public partial class GridBuildingSystem3D : Behaviour, IPlacementGrid, IBuildGrid
{
    /// <summary>Height the site sweep starts from, and how far down it looks.</summary>
    private const float SweepStartHeight = 10f;
    private const float SweepDistance = 150f;
    /// <summary>The site sweep stays this far inside the footprint, so neighbours touching its edge do not block it.</summary>
    private const float SweepInset = 0.25f;
    private const float SweepHalfHeight = 0.25f;

    public static GridBuildingSystem3D? Instance { get => GameSession.Current.GridBuildingSystem; set => GameSession.Current.GridBuildingSystem = value; }
    public static GridXZ<GridObject>? grid { get => GameSession.Current.Grid; set => GameSession.Current.Grid = value; }
    public static int defaultLayer { get => GameSession.Current.GridDefaultLayer; set => GameSession.Current.GridDefaultLayer = value; }

    // Set in the map.
    public int gridWidth = 30;
    public int gridHeight = 30;
    public float cellSize = 10;
    public List<PlacedObjectTypeSO> placedObjectTypeSOList = new();
    public PlacedObjectTypeSO.Dir dir = PlacedObjectTypeSO.Dir.Down;
    public AudioClip? errorSound;

    // Run-time state.
    public PlacedObjectTypeSO? placedObjectTypeSO;
    public Vector2Int currentGridPos;
    /// <summary>The pointer was over the grid's own cells at the last lookup.</summary>
    public bool pointerOnGrid;
    public IBuildPlacer? inputManager;
    public SelectableObject? selectable { get; set; }

    public event EventHandler? OnSelectedChanged;

    public bool isPlacing => placedObjectTypeSO != null;

    protected override void Awake()
    {
        TakeMapSettings();
        var session = GameSession.Of(World);
        session.GridBuildingSystem = this;
        session.Grid = new GridXZ<GridObject>(gridWidth, gridHeight, cellSize, Transform.Position, (g, x, z) => new GridObject(g, x, z));
        placedObjectTypeSO = null;
        defaultLayer = Layers.Default;
        errorSound ??= SoundLibrary.Get(SoundLibrary.PlacementError);
        var ghost = World.CreateObject("BuildingGhost", SceneObject);
        ghost.AddComponent<BuildingGhost>().system = this;
        ghost.AddComponent<GridLines>().system = this;
    }

    protected override void OnEnable() => GameSession.Of(World).BuildGrid = this;

    protected override void OnDisable()
    {
        var session = GameSession.Of(World);
        if (ReferenceEquals(session.BuildGrid, this)) session.BuildGrid = null;
    }

    protected override void OnDestroy()
    {
        var session = GameSession.Of(World);
        if (ReferenceEquals(session.BuildGrid, this)) session.BuildGrid = null;
        if (Instance != this) return;
        Instance = null;
        grid = null;
    }

    /// <summary>The map file's grid settings and building types, when the map gave this object a <see cref="MapGrid"/>.</summary>
    private void TakeMapSettings()
    {
        var settings = GetComponent<MapGrid>();
        if (settings == null) return;
        gridWidth = settings.gridWidth;
        gridHeight = settings.gridHeight;
        cellSize = settings.cellSize > 0 && float.IsFinite(settings.cellSize) ? settings.cellSize : 1f;
        placedObjectTypeSOList = new List<PlacedObjectTypeSO>();
        foreach (var path in settings.placedObjectTypes)
        {
            var type = BuildingDefinitionReader.PlacedType(World.Resources, path);
            if (type != null) placedObjectTypeSOList.Add(type);
        }
    }

    /// <summary>Placement on with the first building type; a second call while placing takes the next type.</summary>
    public void SetObjectType(IBuildPlacer input)
    {
        if (placedObjectTypeSOList.Count == 0)
        {
            placedObjectTypeSO = null;
        }
        else
        {
            int next = placedObjectTypeSO == null ? 0 : (placedObjectTypeSOList.IndexOf(placedObjectTypeSO) + 1) % placedObjectTypeSOList.Count;
            placedObjectTypeSO = placedObjectTypeSOList[next];
        }
        RefreshSelectedObjectType();
        inputManager = input;
    }

    public void DeselectObjectType()
    {
        placedObjectTypeSO = null;
        RefreshSelectedObjectType();
    }

    public void RefreshSelectedObjectType() => OnSelectedChanged?.Invoke(this, EventArgs.Empty);

    public PlacedObjectTypeSO? GetPlacedObjectTypeSO() => placedObjectTypeSO;

    public Quaternion GetPlacedObjectRotation() =>
        placedObjectTypeSO == null ? Quaternion.Identity : Mathf.Euler(0, placedObjectTypeSO.GetRotationAngle(dir), 0);

    public static void PlayErrorSound()
    {
        var live = Instance;
        if (live != null && live.errorSound != null) GlobalSound.SFX(live.errorSound);
    }

    void IBuildGrid.PlayErrorSound() => PlayErrorSound();
}
