namespace Engine.Physics;

/// <summary>
/// A solid near a trigger: whether it counts as inside, and the trigger clock's reading before
/// which it cannot have crossed the trigger's surface and need not be tested again.
/// </summary>
internal struct TriggerEntry(int slot, int gen, double due, bool inside)
{
    public int Slot = slot;
    /// <summary>The slot's registration when listed; a later one means the collider went away.</summary>
    public int Gen = gen;
    public double Due = due;
    public bool Inside = inside;
}
