using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI.Events;
using Game.Construction;
using Game.Input;
using Game.Units;

namespace Game.Core;

public sealed partial class GameSession
{
    /// <summary>Every active selectable object, own and enemy, in order of registration.</summary>
    internal List<SelectableObject> Selectables { get; } = new();
    internal Camera? SelectionCamera { get; set; }
    internal UIStateCurrent? SelectionUiState { get; set; }
    internal Ray SelectionRay { get; set; }
    internal RaycastHit SelectionHit { get; set; }
    internal int BuildingLayerMask { get; set; }
    internal int ObstacleLayerMask { get; set; }
    internal int UnitLayerMask { get; set; }
    internal int TerrainLayerMask { get; set; } = LayerMasks.MaskOf("Terrain");
    internal int SelectableLayerMask { get; set; }
    internal int BuildingPlacementLayerMask { get; set; }

    // The scene references and tips of the game scene.
    internal Camera? SceneCamera { get; set; }
    internal SceneObject? BottomPanelUIElements { get; set; }
    internal SceneObject? GameEndPanel { get; set; }
    internal SceneObject? VictoryEffects { get; set; }
    internal SceneObject? DefeatBanner { get; set; }
    internal UIStateCurrent? SceneUiState { get; set; }
    internal List<RaycastResult> RaycastResults { get; } = new();
    internal PointerEventData? EventDataCurrentPosition { get; set; }
    internal List<GameTip> OrderedGameTips { get; set; } = new();
    internal IPlacementGrid? PlacementGrid { get; set; }

    // The build grid of the loaded map, as units and the placement see it.
    internal IBuildGrid? BuildGrid { get; set; }
    internal GridBuildingSystem3D? GridBuildingSystem { get; set; }
    internal GridXZ<GridObject>? Grid { get; set; }
    internal int GridDefaultLayer { get; set; }
}
