using System.Runtime.CompilerServices;
using Engine.Jobs;

namespace Engine.Physics;

// Reading the moved colliders on several threads: finding, measuring and writing them into their
// slots side by side in one run; the calling thread then lists jumps and moves colliders between
// cells of the hash, in slot order, as reading them one by one would.
public sealed partial class PhysicsWorld
{
    private const int SlotsPerSyncChunk = 256;
    // Colliders are shared out by the root of their transform, so that one thread alone reads (and
    // so caches) the poses of one family.
    private const int FamilyBuckets = 32;

    /// <summary>The slots of each bucket of families, in no particular order.</summary>
    private readonly List<int>[] _familySlots = NewBuckets();
    /// <summary>The bucket of the slot's family and its place in that bucket's list; -1 when in none.</summary>
    private int[] _slotFamily = new int[64];
    private int[] _slotFamilyIndex = new int[64];
    /// <summary>The transform's hierarchy version when its family was read: while it stays, so does the root.</summary>
    private int[] _slotFamilyHierarchy = new int[64];
    /// <summary>What measuring found, by slot.</summary>
    private MeasuredPose[] _measured = new MeasuredPose[64];
    /// <summary>By thread: what it found while reading moved colliders.</summary>
    private SyncScratch[] _syncBy = { new() };
    /// <summary>The slots the caller must still see to, in slot order.</summary>
    private readonly List<int> _pending = new();
    private int _rehashes;
    /// <summary>How many times the hashes were rebuilt (grown or given a new cell size).</summary>
    internal int Rehashes => _rehashes;
    /// <summary>While the caller sees to slots the workers wrote ahead: the slot at hand (the later ones hold their new poses already); -1 otherwise.</summary>
    private int _writtenAheadFrom = -1;
    private MeasureJob? _measureJob;

    private static List<int>[] NewBuckets()
    {
        var buckets = new List<int>[FamilyBuckets];
        for (int i = 0; i < buckets.Length; i++) buckets[i] = new List<int>();
        return buckets;
    }

    /// <summary>Files the slot under the bucket of its transform's root.</summary>
    private void JoinFamily(int slot)
    {
        var tf = _slotTf[slot]!;
        int bucket = RuntimeHelpers.GetHashCode(tf.Root) & (FamilyBuckets - 1);
        var list = _familySlots[bucket];
        _slotFamily[slot] = bucket;
        _slotFamilyIndex[slot] = list.Count;
        _slotFamilyHierarchy[slot] = tf.HierarchyVersion;
        list.Add(slot);
    }

    private void LeaveFamily(int slot)
    {
        int bucket = _slotFamily[slot];
        if (bucket < 0) return;
        var list = _familySlots[bucket];
        int at = _slotFamilyIndex[slot], last = list.Count - 1;
        int moved = list[last];
        list[at] = moved;
        _slotFamilyIndex[moved] = at;
        list.RemoveAt(last);
        _slotFamily[slot] = -1;
    }

    private void SyncInParallel()
    {
        int lists = _workers.WorkerCount + 1;
        if (_syncBy.Length < lists)
        {
            int had = _syncBy.Length;
            Array.Resize(ref _syncBy, lists);
            for (int i = had; i < lists; i++) _syncBy[i] = new SyncScratch();
        }
        // The slot arrays' length: it grows by doubling, and only as the world's colliders do.
        foreach (var scratch in _syncBy) scratch.Begin(_bySlot.Length);
        _workers.Run(_measureJob ??= new MeasureJob(this), FamilyBuckets, 1);
        // A changed family is filed again and read here, with no other thread at work.
        var mine = _syncBy[0];
        for (int w = 0; w < _syncBy.Length; w++)
        {
            var regroup = _syncBy[w].Regroup;
            for (int i = 0; i < regroup.Count; i++)
            {
                int slot = regroup[i];
                LeaveFamily(slot);
                JoinFamily(slot);
                Measure(_bySlot[slot]!, out _measured[slot]);
                WriteSlot(slot, ref _measured[slot]);
                Settle(slot, mine);
            }
        }
        var pending = _pending;
        pending.Clear();
        foreach (var scratch in _syncBy)
        {
            _hash.NoteHeight(scratch.SolidMinY, scratch.SolidMaxY);
            _triggerHash.NoteHeight(scratch.TriggerMinY, scratch.TriggerMaxY);
            // The moved list is only ever read for its largest move, in whatever order.
            _moved.AddRange(scratch.Moved);
            pending.AddRange(scratch.Pending);
        }
        if (pending.Count == 0) return;
        // Jumps are listed, and cells changed, in slot order, as placing slot by slot did.
        pending.Sort();
        var measured = _measured;
        int rehashes = _rehashes;
        for (int i = 0; i < pending.Count; i++)
        {
            // A growing hash has read every collider again, as reading them in order would have:
            // nothing is left to see to.
            if (_rehashes != rehashes) break;
            int slot = pending[i];
            ref readonly var pose = ref measured[slot];
            _writtenAheadFrom = slot;
            if (pose.Jumped)
            {
                if (pose.Move == MoveKind.Jump) MarkJump(slot, false, default, default);
                else MarkJump(slot, true, pose.Before.Min, pose.Before.Max);
            }
            if (pose.CellsChanged) PlaceCells(slot, in pose);
        }
        _writtenAheadFrom = -1;
    }

    /// <summary>
    /// What placing a written slot does besides the hash, on the thread that measured it: the
    /// version read, the distance moved this step, the height range; jumps and new cells are left
    /// to the caller.
    /// </summary>
    private void Settle(int slot, SyncScratch scratch)
    {
        ref var pose = ref _measured[slot];
        _slotSynced[slot] = pose.Version;
        pose.MovedBefore = _slotMoved[slot];
        bool jump = pose.Move is MoveKind.Jump or MoveKind.JumpFromBefore;
        if (pose.Move == MoveKind.Moved)
        {
            if (_slotMoved[slot] == 0) scratch.Moved.Add(slot);
            _slotMoved[slot] += pose.Distance;
            jump = _slotMoved[slot] > JumpLimit;
        }
        pose.Jumped = jump;
        if (pose.Mode == Collider.HashMode.Grid) scratch.NoteHeight(pose.Trigger, pose.Min.Y, pose.Max.Y);
        if (jump || pose.CellsChanged) scratch.Pending.Add(slot);
        scratch.Measured.Add(slot);
    }

    /// <summary>Puts back what the workers wrote ahead into the slots after <see cref="_writtenAheadFrom"/>.</summary>
    private void RestoreAhead()
    {
        foreach (var scratch in _syncBy)
        {
            var slots = scratch.Measured;
            for (int i = 0; i < slots.Count; i++)
            {
                int slot = slots[i];
                if (slot <= _writtenAheadFrom) continue;
                RestoreSlot(slot, in _measured[slot].Before);
                _slotMoved[slot] = _measured[slot].MovedBefore;
            }
        }
        _writtenAheadFrom = -1;
    }

    /// <summary>
    /// Finds and measures the moved colliders of a few buckets of families. Reading a pose may fill
    /// the cache of the transform and its parents; no other thread reads that family meanwhile.
    /// </summary>
    private sealed class MeasureJob(PhysicsWorld world) : IRangeJob
    {
        public void Execute(int start, int end, int worker)
        {
            var tfs = world._slotTf;
            var synced = world._slotSynced;
            var bySlot = world._bySlot;
            var measured = world._measured;
            var families = world._slotFamilyHierarchy;
            var scratch = world._syncBy[worker];
            var regroup = scratch.Regroup;
            for (int bucket = start; bucket < end; bucket++)
            {
                var slots = world._familySlots[bucket];
                for (int i = 0; i < slots.Count; i++)
                {
                    int slot = slots[i];
                    var tf = tfs[slot]!;
                    if (tf.Version == synced[slot]) continue;
                    // New parents may mean a new root, whose family another thread may be reading.
                    if (tf.HierarchyVersion != families[slot])
                    {
                        regroup.Add(slot);
                        continue;
                    }
                    world.Measure(bySlot[slot]!, out measured[slot]);
                    // The slot's arrays are written here, side by side, rather than one by one on the caller.
                    world.WriteSlot(slot, ref measured[slot]);
                    world.Settle(slot, scratch);
                }
            }
        }
    }
}
