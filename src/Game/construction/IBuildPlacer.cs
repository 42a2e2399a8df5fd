using Engine;
using Game.Units;

namespace Game.Construction;

/// <summary>Whoever placing a building on the grid works for: it orders the build and leaves its build mode.</summary>
public interface IBuildPlacer
{
    void OrderBuild(SelectableObject? builder, PlacedObjectTypeSO type, Vector2Int origin, PlacedObjectTypeSO.Dir dir);

    /// <summary>Back to the default action, placing being over.</summary>
    void EndBuildMode();
}
