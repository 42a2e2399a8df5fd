using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A slot's copy of its capsule or sphere (segment and radius) for the trigger step, kept together
/// so a pair's test reads one place rather than four.
/// </summary>
internal struct SlotCapsule(Vector3 a, Vector3 b, float radius, bool isCapsule)
{
    public Vector3 A = a;
    public Vector3 B = b;
    public float Radius = radius;
    public bool IsCapsule = isCapsule;
}
