using Engine;
using Game.Orders;
using Game.Units;
using Protocol.Orders;

namespace Game.Input;

// The rally point: with one own production building selected, the secondary button on the ground says where its new units go.
public partial class RTSInputController
{
    /// <summary>Sets the rally point of the one selected own production building; false when the press is no such order.</summary>
    private bool RallyInput(List<SelectableObject> selection, Ray orderRay)
    {
        if (selection.Count != 1) return false;
        var spawner = selection[0].GetSpawner();
        if (spawner == null || !spawner.IsAlive || !selection[0].CompareTag(RTSUtil.own)) return false;
        if (World.Physics.Raycast(orderRay, RTSUtil.RayLength, RTSSelection.terrainLayerMask, out var hit) && OrderIds.TryGet(spawner, out var id))
            World.GetSystem<OrderQueue>().Issue(new RallyOrder(Seats.Own, id, hit.point));
        return true;
    }
}
