using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Numerics;

namespace Engine.Physics;

// Trigger volumes: compared with the step before at every physics step, then told what entered and left.
public sealed partial class PhysicsWorld
{
    // A trigger keeps the solids within this distance of it as its candidates; the wider, the
    // longer a list lasts and the longer it is.
    private const float Skin = 2f;
    // A collider that moves farther than this between two steps is re-sorted at once instead of
    // stretching every list's budget.
    private const float JumpLimit = 0.5f;
    // The most room a trigger's candidates get beyond what it expects to hold (see EntryRoom).
    private const float MaxEntryWidening = 4f;

    /// <summary>Enters and leaves waiting to be told, in the order they happened.</summary>
    private readonly List<TriggerEvent> _events = new();

    // The trigger clock: the sum over steps of the farthest any collider moved in the step. No
    // pair's gap can change by more than twice what the clock advanced since it was measured.
    private double _clock;
    private float[] _slotMoved = new float[64];
    // How far each slot's collider has moved in all (jumps aside). A pair's gap changes by no more
    // than what the two odometers went on since it was measured, which for most pairs in a crowd
    // is far less than twice what the clock went on: one collider running sets the clock's pace.
    private double[] _slotOdometer = new double[64];
    private int[] _slotGen = new int[64];
    private bool[] _slotJumped = new bool[64];
    /// <summary>
    /// By trigger, in the order of <see cref="_triggers"/>: the clock's reading at which it next has
    /// something to do. Side by side, so the step reads a few lines of memory to find who is awake.
    /// </summary>
    private double[] _triggerWake = new double[64];
    private readonly List<int> _moved = new();
    private readonly List<Jump> _jumps = new();

    private readonly record struct Jump(int Slot, int Gen, bool HasOld, Vector3 OldMin, Vector3 OldMax);

    /// <summary>What the last trigger step took without its notifications: reading the moved colliders and comparing the volumes.</summary>
    public TimeSpan LastStepTime { get; private set; }

    /// <summary>The part of <see cref="LastStepTime"/> spent reading the colliders that moved.</summary>
    public TimeSpan LastSyncTime { get; private set; }

    /// <summary>The part of <see cref="LastStepTime"/> spent comparing the awake volumes and applying what changed.</summary>
    public TimeSpan LastCompareTime { get; private set; }

    protected internal override void OnFixedStep() => StepTriggers();

    /// <summary>Updates every trigger volume and tells the behaviours what entered and left; the engine runs it every physics step.</summary>
    public void StepTriggers()
    {
        long start = Stopwatch.GetTimestamp();
        SyncTransforms();
        LastSyncTime = Stopwatch.GetElapsedTime(start);
        AdvanceClock();
        SortJumps();
        // A trigger with nothing due sleeps; while anything is being destroyed every one is asked,
        // since whatever goes away inside must leave now.
        bool all = World.HasPendingComponentDestroys || World.HasPendingDestroys;
        var wake = _triggerWake;
        var triggers = _triggers;
        // By index: the game thread need not touch the triggers (whose memory the workers wrote last).
        var awake = _awake;
        awake.Clear();
        for (int ti = 0; ti < triggers.Count; ti++)
            if (all || wake[ti] <= _clock) awake.Add(ti);
        long compare = Stopwatch.GetTimestamp();
        UpdateTriggers();
        LastCompareTime = Stopwatch.GetElapsedTime(compare);
        LastStepTime = Stopwatch.GetElapsedTime(start);
        Dispatch();
    }

    // ---------------------------------------------------------------- the step of one trigger

    /// <summary>
    /// What changed for one trigger, without telling anyone: it writes only the trigger's own list
    /// and the worker's scratch, so triggers can be worked out side by side.
    /// </summary>
    private void CompareTrigger(Collider trigger, TriggerScratch scratch, out TriggerResult result)
    {
        int freshStart = scratch.Fresh.Count, leavingStart = scratch.Leaving.Count;
        if (!trigger.Shape.IsFinite || !trigger.Owner.IsAlive || trigger.Destroyed)
        {
            // A volume that is not there holds nothing.
            scratch.Leaving.AddRange(trigger.Contacts!);
            trigger.EntryCount = 0;
            trigger.NeedsRebuild = true;
        }
        else
        {
            if (trigger.NeedsRebuild || trigger.Mode == Collider.HashMode.Large || _clock >= trigger.ExpiresAt)
                Rebuild(trigger, scratch);
            // Components destroyed this frame stay registered until the frame ends; whatever of
            // them is inside leaves now.
            if (World.HasPendingComponentDestroys) RetestDestroyed(trigger);
            TestEntries(trigger, scratch);
        }
        result = new TriggerResult(scratch.Worker, freshStart, scratch.Fresh.Count, leavingStart, scratch.Leaving.Count);
        // Telling the changes leaves the trigger's list as it is, so the time it wakes is known now;
        // each trigger writes only its own slot.
        _triggerWake[trigger.TriggerIndex] = trigger.NeedsRebuild || trigger.Mode == Collider.HashMode.Large
            ? double.NegativeInfinity
            : Math.Min(trigger.NextDue, trigger.ExpiresAt);
    }

    /// <summary>
    /// How far into its budget a trigger's list is rebuilt: a fixed share between a half and all
    /// of it, different from one trigger to the next, so that lists built in the same step are
    /// not all rebuilt again in the same later step.
    /// </summary>
    private static float Expiry(int slot) => 0.5f + 0.5f * (float)((slot * 0.6180339887) % 1.0);

    /// <summary>The trigger's candidates: every solid within the skin, found through the hash.</summary>
    private void Rebuild(Collider trigger, TriggerScratch scratch)
    {
        // Marks the contacts, so that each new entry knows whether it is inside already.
        var marks = scratch.Marks;
        int was = scratch.NextStamp();
        var contacts = trigger.ContactSlots!;
        for (int i = 0; i < contacts.Count; i++) marks[contacts[i]] = was;
        trigger.EntryCount = 0;
        int room = EntryRoom(trigger);
        if (room > (trigger.Entries?.Length ?? 0)) trigger.Entries = new TriggerEntry[room];
        Array.Clear(trigger.EntrySlots!);
        var skin = new Vector3(Skin);
        var min = trigger.Shape.Min - skin;
        var max = trigger.Shape.Max + skin;
        var stamps = scratch.Stamps;
        int visit = scratch.NextStamp();
        var large = _large;
        for (int i = 0; i < large.Count; i++)
        {
            var c = large[i];
            if (c.isTrigger || !c.Shape.AabbOverlaps(min, max)) continue;
            stamps[c.Slot] = visit;
            AddEntry(trigger, c.Slot, marks[c.Slot] == was);
        }
        var builder = new ListBuilder(trigger, marks, was, (trigger.Shape.B - trigger.Shape.A).LengthSquared() <= ShapeMath.Parallel);
        VisitBox(_hash, min, max, stamps, visit, ref builder);
        // A contact left out is farther than the skin: it has left.
        var all = trigger.Contacts!;
        int now = scratch.NextStamp();
        var entries = trigger.Entries!;
        for (int k = 0; k < trigger.EntryCount; k++) marks[entries[k].Slot] = now;
        for (int i = 0; i < contacts.Count; i++)
            if (marks[contacts[i]] != now) scratch.Leaving.Add(all[i]);
        trigger.ExpiresAt = _clock + Skin * 0.5 * Expiry(trigger.Slot);
        trigger.NeedsRebuild = false;
    }

    /// <param name="point">The trigger's segment is (nearly) a point: see <see cref="TestEntries"/>.</param>
    private readonly struct ListBuilder(Collider trigger, int[] marks, int was, bool point) : ISlotVisitor
    {
        public void Visit(PhysicsWorld world, int slot)
        {
            ref readonly var ts = ref trigger.Shape;
            ref readonly var other = ref world._slotShape[slot];
            if (ts.Kind == ShapeKind.Capsule && other.IsCapsule)
            {
                float rr = ts.Radius + other.Radius + Skin;
                float d2 = point
                    ? ShapeMath.PointSegment(ts.A, other.A, other.B)
                    : ShapeMath.SegmentSegment(ts.A, ts.B, other.A, other.B, out _, out _);
                if (d2 > rr * rr) return;
            }
            // Other shapes: bounds within the skin are near enough.
            world.AddEntry(trigger, slot, marks[slot] == was);
        }
    }

    /// <summary>
    /// The room a trigger's candidates take when it holds what it expects: the skin around it
    /// reaches further over the ground by the ratio of the widened area to its own.
    /// </summary>
    private static int EntryRoom(Collider trigger)
    {
        int expected = trigger.ExpectedOverlaps;
        if (expected == 0) return 0;
        var size = trigger.Shape.Max - trigger.Shape.Min;
        float widened = (size.X + 2 * Skin) * (size.Z + 2 * Skin) / (size.X * size.Z);
        // A flat or tiny volume says little by its area: at most a few times what it holds.
        if (!float.IsFinite(widened) || widened > MaxEntryWidening) widened = MaxEntryWidening;
        return (int)MathF.Ceiling(expected * widened);
    }

    private void AddEntry(Collider trigger, int slot, bool inside)
    {
        int bit = slot & (Collider.EntrySlotBits - 1);
        trigger.EntrySlots![bit >> 6] |= 1UL << (bit & 63);
        TriggerEntryList.Add(trigger, new TriggerEntry(slot, _slotGen[slot], double.NegativeInfinity, inside));
    }

    /// <summary>Whether the trigger's entries may name the slot; false means none does.</summary>
    private static bool MayList(Collider trigger, int slot)
    {
        int bit = slot & (Collider.EntrySlotBits - 1);
        return (trigger.EntrySlots![bit >> 6] & (1UL << (bit & 63))) != 0;
    }

    private void RetestDestroyed(Collider trigger)
    {
        var contacts = trigger.Contacts!;
        var entries = trigger.Entries!;
        for (int i = 0; i < contacts.Count; i++)
        {
            if (!contacts[i].Destroyed) continue;
            int slot = contacts[i].Slot;
            if (!MayList(trigger, slot)) continue;
            for (int k = 0; k < trigger.EntryCount; k++)
                if (entries[k].Slot == slot) TriggerEntryList.DueNow(trigger, k);
        }
    }

    /// <summary>
    /// Tests the entries whose time has come, in the order they are listed; whatever changed side
    /// is noted as entering or leaving. Entries of colliders gone since are dropped on the way.
    /// </summary>
    /// <remarks>
    /// One pass over the list: in a crowd a good share of a trigger's entries is due in the same
    /// step, and reading them all in order costs less than keeping them sorted by when they fall due.
    /// </remarks>
    private void TestEntries(Collider trigger, TriggerScratch scratch)
    {
        var entries = trigger.Entries;
        double clock = _clock;
        if (entries == null || trigger.EntryCount == 0)
        {
            trigger.NextDue = double.PositiveInfinity;
            return;
        }
        if (trigger.NextDue > clock) return;
        var odometers = _slotOdometer;
        double own = odometers[trigger.Slot];
        bool destroyedPending = World.HasPendingComponentDestroys;
        ref readonly var ts = ref trigger.Shape;
        var min = ts.Min; var max = ts.Max;
        bool capsule = ts.Kind == ShapeKind.Capsule;
        bool sphere = capsule && ts.A == ts.B;
        // A trigger whose segment is (nearly) a point measures a point against each segment: the
        // same arithmetic as the segment test gives for it, with less of it.
        bool point = capsule && (ts.B - ts.A).LengthSquared() <= ShapeMath.Parallel;
        var tA = ts.A; var tB = ts.B; float tR = ts.Radius;
        var shapes = _slotShape;
        var gens = _slotGen;
        var bySlot = _bySlot;
        // The least travel left before any entry is due; in a step the clock goes on by at least half
        // of what any pair travels, so the trigger may sleep until it has gone half this far.
        double slack = double.PositiveInfinity;
        int count = trigger.EntryCount, kept = 0;
        for (int k = 0; k < count; k++)
        {
            var e = entries[k];
            int slot = e.Slot;
            // Unregistered since: its leave has been told already and the entry goes.
            if (gens[slot] != e.Gen) continue;
            double travelled = own + odometers[slot];
            if (e.Due <= travelled) TestEntry(trigger, scratch, ref e, travelled);
            entries[kept++] = e;
            double left = e.Due - travelled;
            if (left < slack) slack = left;
        }
        trigger.EntryCount = kept;
        trigger.NextDue = clock + slack * 0.5;

        void TestEntry(Collider trigger, TriggerScratch scratch, ref TriggerEntry e, double travelled)
        {
            int slot = e.Slot;
            bool touches;
            double next = double.NegativeInfinity;
            if (!SlotOverlaps(slot, min, max))
            {
                touches = false;
                // Bounds move no farther than the shape's points; boxes that move count as jumps.
                next = travelled + BoundsGap(slot, min, max);
            }
            else if (capsule && shapes[slot].IsCapsule)
            {
                ref readonly var other = ref shapes[slot];
                float rr = tR + other.Radius;
                float d2 = point
                    ? ShapeMath.PointSegment(tA, other.A, other.B)
                    : ShapeMath.SegmentSegment(tA, tB, other.A, other.B, out _, out _);
                touches = d2 <= rr * rr;
                // Until the two have travelled the gap (or the depth), neither side can have crossed.
                next = travelled + 2 * MathF.Max(0, MathF.Abs(MathF.Sqrt(d2) - rr) * 0.5f - 1e-4f);
            }
            else
            {
                var c = bySlot[slot]!;
                touches = ShapeMath.Overlaps(trigger.Shape, c.Shape);
                if (sphere && c.Shape.Kind == ShapeKind.Box)
                {
                    // A sphere and a box (the ground, a rock): the centre's distance to the box says how far from changing it is.
                    float d = MathF.Sqrt(ShapeMath.DistSqPointBox(c.Shape, tA));
                    next = travelled + 2 * MathF.Max(0, MathF.Abs(d - tR) * 0.5f - 1e-3f * (1 + MathF.Abs(d) + tR));
                }
            }
            e.Due = next;
            if (touches == e.Inside && !(touches && destroyedPending)) return;
            var o = bySlot[slot]!;
            if (touches && destroyedPending && o.Destroyed) { touches = false; e.Due = double.NegativeInfinity; }
            if (touches == e.Inside) return;
            if (!touches)
            {
                e.Inside = false;
                scratch.Leaving.Add(o);
            }
            else if (o.Owner.IsAlive && !o.Tf.IsChildOf(trigger.Tf) && !trigger.Tf.IsChildOf(o.Tf))
            {
                e.Inside = true;
                scratch.Fresh.Add(o);
            }
            // Refused: its own body waits for a change of parents (which counts as a jump), an
            // object going away for its end.
            else e.Due = double.PositiveInfinity;
        }
    }

    /// <summary>How far apart two boxes are along the axis that separates them most: a lower bound of the gap.</summary>
    private float BoundsGap(int slot, Vector3 min, Vector3 max)
    {
        var a = _slotMin[slot]; var b = _slotMax[slot];
        float gx = MathF.Max(a.X - max.X, min.X - b.X);
        float gy = MathF.Max(a.Y - max.Y, min.Y - b.Y);
        float gz = MathF.Max(a.Z - max.Z, min.Z - b.Z);
        float g = MathF.Max(gx, MathF.Max(gy, gz));
        return float.IsFinite(g) ? MathF.Max(0, g - 1e-4f) : 0;
    }

    /// <summary>Tells what entered (in the order met) and then what left; the contact list keeps the order of entry.</summary>
    private void Apply(Collider trigger, TriggerScratch scratch, in TriggerResult result)
    {
        if (result.FreshEnd == result.FreshStart && result.LeavingEnd == result.LeavingStart) return;
        var contacts = trigger.Contacts!;
        var slots = trigger.ContactSlots!;
        var fresh = scratch.Fresh;
        for (int i = result.FreshStart; i < result.FreshEnd; i++)
        {
            var c = fresh[i];
            (c.InsideOf ??= new List<Collider>(c.ExpectedOverlaps)).Add(trigger);
            _events.Add(new TriggerEvent(trigger, c, true));
        }
        var leaving = scratch.Leaving;
        if (result.LeavingEnd > result.LeavingStart)
        {
            int gone = ++_stamp;
            for (int i = result.LeavingStart; i < result.LeavingEnd; i++) _slotMark[leaving[i].Slot] = gone;
            // Entries before the first one that leaves stay where they are: only the rest move up.
            int w = 0;
            while (w < slots.Count && _slotMark[slots[w]] != gone) w++;
            for (int r = w; r < contacts.Count; r++)
            {
                var c = contacts[r];
                if (_slotMark[slots[r]] != gone)
                {
                    contacts[w] = c;
                    slots[w++] = slots[r];
                    continue;
                }
                RemoveFirst(c.InsideOf, trigger);
                _events.Add(new TriggerEvent(trigger, c, false));
            }
            contacts.RemoveRange(w, contacts.Count - w);
            slots.RemoveRange(w, slots.Count - w);
        }
        for (int i = result.FreshStart; i < result.FreshEnd; i++)
        {
            contacts.Add(fresh[i]);
            slots.Add(fresh[i].Slot);
        }
    }

    private void Dispatch()
    {
        // Callbacks may switch colliders off; the leaves that causes are appended and told in this same pass.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Notify(e.Trigger, e.Other, e.Enter);
            Notify(e.Other, e.Trigger, e.Enter);
        }
        _events.Clear();
    }

    private void Notify(Collider self, Collider other, bool enter)
    {
        var obj = self.Owner;
        if (obj == null || !obj.IsAlive) return;
        // A list of its own: callbacks that add or remove components leave this call's list as it was.
        var listeners = Listeners(self, obj);
        for (int i = 0; i < listeners.Length; i++)
        {
            var b = listeners[i];
            if (!b.IsAlive) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Log.Error($"{b.GetType().Name} on {obj.Name}: {ex}");
            }
        }
    }

    /// <summary>
    /// The object's behaviours that override a trigger call, in component order; the others would
    /// do nothing. Read again when the component list changed: components are only appended or
    /// removed, so a change shows in its length or its last component.
    /// </summary>
    private static Behaviour[] Listeners(Collider self, SceneObject obj)
    {
        var components = obj.Components;
        int count = components.Count;
        var last = count > 0 ? components[count - 1] : null;
        if (self.Listeners is { } known && self.ListenedCount == count && self.ListenedLast == last) return known;
        int n = 0;
        for (int i = 0; i < count; i++)
            if (components[i] is Behaviour b && TriggerListeners.Overrides(b.GetType())) n++;
        var listeners = n == 0 ? Array.Empty<Behaviour>() : new Behaviour[n];
        n = 0;
        for (int i = 0; i < count; i++)
            if (components[i] is Behaviour b && TriggerListeners.Overrides(b.GetType())) listeners[n++] = b;
        self.Listeners = listeners;
        self.ListenedCount = count;
        self.ListenedLast = last;
        return listeners;
    }
}
