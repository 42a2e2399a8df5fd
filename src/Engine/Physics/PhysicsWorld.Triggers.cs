using System.Runtime.InteropServices;
using System.Numerics;

namespace Engine.Physics;

// Trigger volumes: compared with the step before at every physics step, then told what entered and left.
public sealed partial class PhysicsWorld
{
    private readonly SolidGrid _solids = new();
    private bool _gridReady;
    /// <summary>Enters and leaves waiting to be told, in the order they happened.</summary>
    private readonly List<TriggerEvent> _events = new();
    private readonly List<Component> _notifyBuffer = new();

    protected internal override void OnFixedStep() => StepTriggers();

    /// <summary>Updates every trigger volume and tells the behaviours what entered and left; the engine runs it every physics step.</summary>
    public void StepTriggers()
    {
        SyncTransforms();
        // Nothing moves while the triggers are compared (callbacks wait for the dispatch), so
        // one sorted copy of the solids serves every trigger of the step.
        _gridReady = _triggers.Count > 0 && _solids.Build(_slotsUsed, _slotSolid, _slotMin, _slotMax, _slotA, _slotB, _slotR, _slotCapsule);
        for (int ti = 0; ti < _triggers.Count; ti++) UpdateTrigger(_triggers[ti]);
        _gridReady = false;
        Dispatch();
    }

    private void UpdateTrigger(Collider trigger)
    {
        var old = trigger.Contacts!;
        var oldSlots = trigger.ContactSlots!;
        // Marks by slot: "was" for what was inside after the last step, "now" for what is inside
        // this step. The step reads slot arrays only; the contact lists change only when
        // something enters or leaves.
        int was = ++_stamp, now = ++_stamp;
        var mark = _slotMark;
        var slots = CollectionsMarshal.AsSpan(oldSlots);
        for (int i = 0; i < slots.Length; i++) mark[slots[i]] = was;
        int kept = 0;
        _fresh.Clear();
        // Components destroyed this frame stay registered until the frame ends; only then must
        // every candidate be asked.
        bool destroyedPending = World.HasPendingComponentDestroys;
        if (trigger.Shape.IsFinite && trigger.Owner.IsAlive && !trigger.Destroyed)
        {
            int visit = ++_stamp;
            ref readonly var ts = ref trigger.Shape;
            if (trigger.Mode == Collider.HashMode.Large)
            {
                var all = _colliders;
                for (int i = 0; i < all.Count; i++)
                {
                    var c = all[i];
                    if (SlotOverlaps(c.Slot, ts.Min, ts.Max) && !c.isTrigger && !c.Destroyed && ShapeMath.Overlaps(ts, c.Shape))
                        Consider(trigger, c.Slot, was, now, ref kept);
                }
            }
            else
            {
                var large = _large;
                for (int i = 0; i < large.Count; i++)
                {
                    var c = large[i];
                    if (c.isTrigger || !c.Shape.AabbOverlaps(ts.Min, ts.Max)) continue;
                    _slotStamp[c.Slot] = visit;
                    if (!c.Destroyed && ShapeMath.Overlaps(ts, c.Shape)) Consider(trigger, c.Slot, was, now, ref kept);
                }
                if (_gridReady) ScanGrid(trigger, ts, was, now, destroyedPending, ref kept);
                else ScanCells(trigger, ts, visit, was, now, destroyedPending, ref kept);
            }
        }

        var fresh = _fresh;
        for (int i = 0; i < fresh.Count; i++)
        {
            var c = fresh[i];
            (c.InsideOf ??= new List<Collider>()).Add(trigger);
            _events.Add(new TriggerEvent(trigger, c, true));
        }
        if (kept != old.Count)
        {
            // Whoever was not seen again has left; the rest keep their order.
            int w = 0;
            for (int r = 0; r < old.Count; r++)
            {
                int slot = oldSlots[r];
                var c = old[r];
                if (mark[slot] == now)
                {
                    old[w] = c;
                    oldSlots[w++] = slot;
                    continue;
                }
                c.InsideOf?.Remove(trigger);
                _events.Add(new TriggerEvent(trigger, c, false));
            }
            old.RemoveRange(w, old.Count - w);
            oldSlots.RemoveRange(w, oldSlots.Count - w);
        }
        if (fresh.Count > 0)
        {
            for (int i = 0; i < fresh.Count; i++)
            {
                old.Add(fresh[i]);
                oldSlots.Add(fresh[i].Slot);
            }
            fresh.Clear();
        }
    }

    /// <summary>The solid colliders of the sorted grid's rows under a trigger, tested against its shape as they are met.</summary>
    private void ScanGrid(Collider trigger, in WorldShape ts, int was, int now, bool destroyedPending, ref int kept)
    {
        var g = _solids;
        var min = ts.Min; var max = ts.Max;
        var wide = g.Wide;
        for (int i = 0; i < wide.Count; i++)
        {
            int slot = wide[i];
            if (!SlotOverlaps(slot, min, max)) continue;
            var c = _bySlot[slot]!;
            if (!c.Destroyed && ShapeMath.Overlaps(ts, c.Shape)) Consider(trigger, slot, was, now, ref kept);
        }
        if (!g.Rows(min, max, out int x0, out int x1, out int z0, out int z1)) return;
        // A sphere trigger (the usual detector) against a capsule or sphere needs the distance of
        // one point to a segment: the same arithmetic as ShapeMath.Overlaps, without the general case.
        bool sphere = ts.Kind == ShapeKind.Capsule && ts.A == ts.B;
        bool capsule = ts.Kind == ShapeKind.Capsule;
        var ta = ts.A; var tb = ts.B; float tr = ts.Radius;
        var minX = g.MinX; var maxX = g.MaxX; var minY = g.MinY; var maxY = g.MaxY; var minZ = g.MinZ; var maxZ = g.MaxZ;
        var ea = g.A; var eb = g.B; var er = g.R; var eCapsule = g.Capsule; var eSlot = g.Slot;
        var mark = _slotMark;
        for (int z = z0; z <= z1; z++)
        {
            int end = g.RowEnd(z, x1);
            for (int k = g.RowStart(z, x0); k < end; k++)
            {
                if (minX[k] > max.X || maxX[k] < min.X || minZ[k] > max.Z || maxZ[k] < min.Z || minY[k] > max.Y || maxY[k] < min.Y) continue;
                bool touches;
                if (eCapsule[k] && sphere)
                {
                    float rr = tr + er[k];
                    touches = ShapeMath.PointSegment(ta, ea[k], eb[k]) <= rr * rr;
                }
                else if (eCapsule[k] && capsule)
                {
                    float rr = tr + er[k];
                    touches = ShapeMath.SegmentSegment(ta, tb, ea[k], eb[k], out _, out _) <= rr * rr;
                }
                else touches = ShapeMath.Overlaps(ts, _bySlot[eSlot[k]]!.Shape);
                if (!touches) continue;
                int slot = eSlot[k];
                if (destroyedPending && _bySlot[slot]!.Destroyed) continue;
                ref int m = ref mark[slot];
                if (m == was)
                {
                    m = now;
                    kept++;
                }
                else if (m != now) Newcomer(trigger, slot, now);
            }
        }
    }

    /// <summary>The solid colliders in the cells under a trigger, tested against its shape as they are met.</summary>
    private void ScanCells(Collider trigger, in WorldShape ts, int visit, int was, int now, bool destroyedPending, ref int kept)
    {
        var scan = new CellScan(trigger, ts, was, now, destroyedPending);
        VisitBox(_hash, ts.Min, ts.Max, visit, ref scan);
        kept += scan.Kept;
    }

    private struct CellScan(Collider trigger, in WorldShape ts, int was, int now, bool destroyedPending) : ISlotVisitor
    {
        private readonly WorldShape _ts = ts;
        public int Kept;

        public void Visit(PhysicsWorld world, int slot)
        {
            bool touches;
            if (_ts.Kind == ShapeKind.Capsule && world._slotCapsule[slot])
            {
                // The capsule test of ShapeMath.Overlaps, on the slot's copy of the shape.
                float rr = _ts.Radius + world._slotR[slot];
                touches = ShapeMath.SegmentSegment(_ts.A, _ts.B, world._slotA[slot], world._slotB[slot], out _, out _) <= rr * rr;
            }
            else touches = ShapeMath.Overlaps(_ts, world._bySlot[slot]!.Shape);
            if (!touches || (destroyedPending && world._bySlot[slot]!.Destroyed)) return;
            world.Consider(trigger, slot, was, now, ref Kept);
        }
    }

    /// <summary>A solid collider whose shape touches the trigger: still inside, or a newcomer once it passes the slower checks.</summary>
    private void Consider(Collider trigger, int slot, int was, int now, ref int kept)
    {
        ref int m = ref _slotMark[slot];
        if (m == was)
        {
            m = now;
            kept++;
            return;
        }
        if (m != now) Newcomer(trigger, slot, now);
    }

    private void Newcomer(Collider trigger, int slot, int now)
    {
        // A destroyed one already inside leaves when it is torn down at the end of the frame.
        var c = _bySlot[slot]!;
        if (!c.Owner.IsAlive || c.Tf.IsChildOf(trigger.Tf) || trigger.Tf.IsChildOf(c.Tf)) return;
        _slotMark[slot] = now;
        _fresh.Add(c);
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
        var buffer = _notifyBuffer;
        int start = buffer.Count;
        buffer.AddRange(obj.Components);
        for (int i = start; i < buffer.Count; i++)
        {
            if (buffer[i] is not Behaviour b || !b.IsAlive) continue;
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
        buffer.RemoveRange(start, buffer.Count - start);
    }
}
