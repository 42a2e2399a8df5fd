namespace Engine.Physics;

/// <summary>What a collider's new pose means for the trigger step.</summary>
internal enum MoveKind : byte
{
    /// <summary>It did not move.</summary>
    None,
    /// <summary>It moved a distance that the lists' budgets account for.</summary>
    Moved,
    /// <summary>It is new: put into the lists near where it is.</summary>
    Jump,
    /// <summary>No distance says how far its points went (a box, a change of shape or of parents): re-sorted from where it was.</summary>
    JumpFromBefore,
}
