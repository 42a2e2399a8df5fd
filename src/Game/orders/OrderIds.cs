using Engine;
using Game.Network;

namespace Game.Orders;

/// <summary>The network ids orders name objects by.</summary>
public static class OrderIds
{
    /// <summary>The id of the object <paramref name="component"/> sits on; false for an object without a network identity.</summary>
    public static bool TryGet(Component? component, out uint id)
    {
        var identity = component == null || !component.IsAlive ? null : component as NetworkObject ?? component.GetComponent<NetworkObject>();
        id = identity?.uid ?? 0;
        return identity != null;
    }
}
