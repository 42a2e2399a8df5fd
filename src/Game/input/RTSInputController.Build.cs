using Engine;
using Game.Construction;
using Game.Orders;
using Game.Units;
using Protocol.Orders;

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

    /// <summary>
    /// Sends <paramref name="builder"/> to raise a <paramref name="type"/> on the site the placement
    /// chose: its reference cell and rotation, from which the site is worked out again when the order runs.
    /// </summary>
    public void OrderBuild(SelectableObject? builder, PlacedObjectTypeSO type, Vector2Int origin, PlacedObjectTypeSO.Dir dir)
    {
        if (builder == null || !builder.IsAlive || builder.unit == null || !OrderIds.TryGet(builder.unit, out var id)) return;
        World.GetSystem<OrderQueue>().Issue(new BuildOrder(Seats.Own, ShiftHeld, id, type.template, origin.x, origin.y, (SiteRotation)dir));
    }
}
