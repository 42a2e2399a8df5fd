using System.Numerics;

namespace Engine.Physics;

/// <summary>What reading a moved collider found, before it is written into the world's arrays and hash.</summary>
internal struct MeasuredPose
{
    /// <summary>Bounds; not numbers for a shape that is not.</summary>
    public Vector3 Min, Max;
    public Vector3 A, B;
    public float Radius;
    public bool Capsule;
    public bool Trigger;
    /// <summary>Whether the mode or the cells differ from where the collider is hashed now.</summary>
    public bool CellsChanged;
    public int Hierarchy;
    /// <summary>The transform's version when read.</summary>
    public int Version;
    public Collider.HashMode Mode;
    public int X0, Z0, X1, Z1;
    /// <summary>When written into the slot ahead of placing: what the slot held, and what the move means.</summary>
    public SlotBefore Before;
    public MoveKind Move;
    public float Distance;
    /// <summary>The slot's distance moved this step before this move was added, and whether the move counts as a jump.</summary>
    public float MovedBefore;
    public bool Jumped;
}
