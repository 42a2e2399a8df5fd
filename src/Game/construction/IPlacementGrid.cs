using Game.Units;

namespace Game.Construction;

/// <summary>
/// The building grid as the player's input sees it: the command buttons enter and leave
/// placement through it, and the builder chosen for the next building is handed to it.
/// </summary>
public interface IPlacementGrid
{
    /// <summary>The builder that will construct the placed building; none when there is no builder.</summary>
    SelectableObject? selectable { get; set; }

    /// <summary>Starts placement with the map's first building type; while placing, moves on to the next type.</summary>
    void SetObjectType(IBuildPlacer input);

    /// <summary>Leaves placement.</summary>
    void DeselectObjectType();

    /// <summary>A building type is being placed: Escape and the secondary button cancel it rather than doing their usual work.</summary>
    bool isPlacing { get; }
}
