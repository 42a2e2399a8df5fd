namespace Engine.Physics;

/// <summary>
/// A solid near a trigger: whether it counts as inside, and how far the two must have travelled
/// between them (the sum of their odometers) before it can have crossed the trigger's surface and
/// need be tested again.
/// </summary>
/// <remarks>Sixteen bytes, so that a pass over a trigger's list reads as little as it can.</remarks>
internal struct TriggerEntry(int slot, int gen, double due, bool inside)
{
    public double Due = due;
    public int Slot = slot;
    // The registration (all but the lowest bit) and whether inside (the lowest bit).
    private int _tag = (gen << 1) | (inside ? 1 : 0);

    /// <summary>The slot's registration when listed; a later one means the collider went away.</summary>
    public readonly int Gen => _tag >> 1;

    public bool Inside
    {
        readonly get => (_tag & 1) != 0;
        set => _tag = (_tag & ~1) | (value ? 1 : 0);
    }
}
