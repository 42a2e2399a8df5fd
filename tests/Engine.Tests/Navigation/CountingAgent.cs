using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>An agent as a game unit extends it: counts arrivals and keeps a moving flag from the velocity.</summary>
internal class CountingAgent : PathAgent
{
    public int Arrivals;
    public bool Moving;
    public bool EverMoved;

    protected override void OnTargetReached() => Arrivals++;

    public override void MovementUpdate(float deltaTime, out Vector3 nextPosition, out Quaternion nextRotation)
    {
        base.MovementUpdate(deltaTime, out nextPosition, out nextRotation);
        Moving = velocity != Vector3.Zero;
        EverMoved |= Moving;
    }
}
