using Engine;

namespace Game.Input;

// The build key: B enters placement with a selected builder, the way the build button does.
public partial class RTSInputController
{
    public const KeyCode BuildKey = KeyCode.B;

    /// <summary>
    /// B with an own builder in the selection enters placement (again while placing: the next
    /// building type); Escape and the secondary button leave it, handled by the grid.
    /// </summary>
    private void BuildKeyInput()
    {
        if (!Input.GetKeyDown(BuildKey) || RTSUtil.grid == null) return;
        var selected = uiState.GetSelected();
        if (selected == null || ChooseBuilder(selected) == null) return;
        SetBuildState();
    }
}
