using System.Numerics;

namespace Engine.Physics;

// The trigger step's bookkeeping of moves: how far colliders went, the clock, and the jumps re-sorted.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// What a slot's new shape means, from what it held before: how far the collider moved, or a
    /// jump when it is new, moved so that no distance says how far its points went (a box, a
    /// change between shapes) or changed parents.
    /// </summary>
    private static MoveKind ClassifyMove(in SlotBefore before, in SlotCapsule now, bool reparented, out float distance)
    {
        distance = 0;
        if (!before.Known) return MoveKind.Jump;
        // A change of parents may end or start a refusal (a trigger does not see its own object's family).
        if (reparented || !before.Shape.IsCapsule || !now.IsCapsule) return MoveKind.JumpFromBefore;
        // Every point of a capsule's surface moves at most as far as the farther end of its
        // segment plus the change of its radius (a unit that swells a little as it strikes).
        float d = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(before.Shape.A, now.A), Vector3.DistanceSquared(before.Shape.B, now.B)))
            + MathF.Abs(before.Shape.Radius - now.Radius);
        if (!float.IsFinite(d)) return MoveKind.JumpFromBefore;
        if (d == 0) return MoveKind.None;
        distance = d;
        return MoveKind.Moved;
    }

    /// <summary>Adds a move to the step's bookkeeping; a collider that went too far in one step counts as a jump.</summary>
    private void ApplyMove(int slot, MoveKind move, float distance, in SlotBefore before)
    {
        switch (move)
        {
            case MoveKind.Jump:
                MarkJump(slot, false, default, default);
                return;
            case MoveKind.JumpFromBefore:
                MarkJump(slot, true, before.Min, before.Max);
                return;
            case MoveKind.Moved:
                if (_slotMoved[slot] == 0) _moved.Add(slot);
                _slotMoved[slot] += distance;
                if (_slotMoved[slot] > JumpLimit) MarkJump(slot, true, before.Min, before.Max);
                return;
        }
    }

    private void MarkJump(int slot, bool hasOld, Vector3 oldMin, Vector3 oldMax)
    {
        if (_slotJumped[slot]) return;
        _slotJumped[slot] = true;
        _jumps.Add(new Jump(slot, _slotGen[slot], hasOld && Mathf.IsFinite(oldMin) && Mathf.IsFinite(oldMax), oldMin, oldMax));
    }

    private void AdvanceClock()
    {
        float farthest = 0;
        var moved = _moved;
        for (int i = 0; i < moved.Count; i++)
        {
            int slot = moved[i];
            if (!_slotJumped[slot]) farthest = MathF.Max(farthest, _slotMoved[slot]);
            // A jump's entries are tested again anyway; counting its way too only makes them due sooner.
            _slotOdometer[slot] += _slotMoved[slot];
            _slotMoved[slot] = 0;
        }
        moved.Clear();
        _clock += farthest;
    }

    /// <summary>
    /// Colliders that jumped: a trigger rebuilds its list; a solid is put into the lists of the
    /// triggers near where it is now and re-tested by those that may still list it from before.
    /// </summary>
    private void SortJumps()
    {
        var jumps = _jumps;
        for (int i = 0; i < jumps.Count; i++)
        {
            var j = jumps[i];
            _slotJumped[j.Slot] = false;
            if (_slotGen[j.Slot] != j.Gen) continue;
            var c = _bySlot[j.Slot];
            if (c == null) continue;
            if (c.isTrigger)
            {
                c.NeedsRebuild = true;
                _triggerWake[c.TriggerIndex] = double.NegativeInfinity;
                continue;
            }
            if (j.HasOld)
            {
                // A list holding it was built while it was within the skin, and since then each side
                // moved less than half a skin, and it moved up to the jump limit before it was marked.
                var grow = new Vector3(2 * Skin + JumpLimit);
                var retest = new JumpVisit(j.Slot, j.Gen, add: false);
                VisitBox(_triggerHash, j.OldMin - grow, j.OldMax + grow, _slotStamp, ++_stamp, ref retest);
            }
            if (!c.Shape.IsFinite) continue;
            var near = new Vector3(Skin);
            var add = new JumpVisit(j.Slot, j.Gen, add: true);
            VisitBox(_triggerHash, c.Shape.Min - near, c.Shape.Max + near, _slotStamp, ++_stamp, ref add);
        }
        jumps.Clear();
    }

    private readonly struct JumpVisit(int slot, int gen, bool add) : ISlotVisitor
    {
        public void Visit(PhysicsWorld world, int triggerSlot)
        {
            var trigger = world._bySlot[triggerSlot]!;
            if (trigger.NeedsRebuild) return;
            // Most triggers near a jump do not list it: their bits say so without a look at the list.
            if (MayList(trigger, slot))
            {
                var entries = trigger.Entries!;
                for (int k = 0; k < trigger.EntryCount; k++)
                {
                    if (entries[k].Slot != slot || entries[k].Gen != gen) continue;
                    TriggerEntryList.DueNow(trigger, k);
                    world._triggerWake[trigger.TriggerIndex] = double.NegativeInfinity;
                    return;
                }
            }
            if (!add) return;
            world.AddEntry(trigger, slot, inside: false);
            world._triggerWake[trigger.TriggerIndex] = double.NegativeInfinity;
        }
    }
}
