using System.Numerics;

namespace Engine.Physics;

/// <summary>What a slot held before a new pose was written into it: how far it moved is measured from this.</summary>
internal struct SlotBefore
{
    public Vector3 Min, Max;
    public SlotCapsule Shape;
    public bool Known;
    public int Hierarchy;
}
