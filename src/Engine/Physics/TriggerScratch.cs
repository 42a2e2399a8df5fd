namespace Engine.Physics;

/// <summary>
/// One worker's scratch for comparing trigger volumes: marks and visit stamps by slot, and what
/// entered and left the triggers it compared, in order.
/// </summary>
internal sealed class TriggerScratch(int worker)
{
    public readonly int Worker = worker;
    public int[] Marks = new int[64];
    public int[] Stamps = new int[64];
    public readonly List<Collider> Fresh = new();
    public readonly List<Collider> Leaving = new();
    private int _stamp;

    /// <summary>Makes room for every slot and forgets the last step's findings.</summary>
    public void Begin(int slots)
    {
        if (Marks.Length < slots)
        {
            Array.Resize(ref Marks, slots);
            Array.Resize(ref Stamps, slots);
        }
        // Long before the stamps run out, and never within a step: an old stamp could come round again.
        if (_stamp > int.MaxValue / 2)
        {
            Array.Clear(Marks);
            Array.Clear(Stamps);
            _stamp = 0;
        }
        Fresh.Clear();
        Leaving.Clear();
        // Room for a collider per slot up front: which worker meets a crowd's enters and leaves
        // changes from step to step, and a list that grew mid-battle would allocate in the step.
        Fresh.EnsureCapacity(slots);
        Leaving.EnsureCapacity(slots);
    }

    /// <summary>A stamp no slot holds yet.</summary>
    public int NextStamp() => ++_stamp;
}
