namespace Game.Input;

/// <summary>
/// The building grid as the input controller sees it: the command buttons enter and leave
/// placement through it, and the builder chosen for the next building is handed to it.
/// </summary>
public interface IPlacementGrid
{
    /// <summary>The builder that will construct the placed building; none when there is no builder.</summary>
    SelectableObject? selectable { get; set; }

    /// <summary>Starts placement for the building type the controller chose.</summary>
    void SetObjectType(RTSInputController input);

    /// <summary>Leaves placement.</summary>
    void DeselectObjectType();
}
