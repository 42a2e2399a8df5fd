using System.Runtime.CompilerServices;
using Engine.Jobs;

namespace Engine.Physics;

// Reading the moved colliders on several threads: finding and measuring them side by side in one
// run, then writing them into the slots and the hash in slot order on the calling thread.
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
    /// <summary>Set for the slots measured in this sync; cleared as they are placed.</summary>
    private bool[] _slotDirty = new bool[64];
    /// <summary>By worker: the slots it measured, and those whose family may have changed, which the caller measures alone.</summary>
    private List<int>[] _movedBy = { new() };
    private List<int>[] _regroupBy = { new() };
    private int _rehashes;
    /// <summary>How many times the hashes were rebuilt (grown or given a new cell size).</summary>
    internal int Rehashes => _rehashes;
    /// <summary>While placing slots the workers wrote ahead: the slot being placed (the later ones hold their new poses already); -1 otherwise.</summary>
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
        if (_movedBy.Length < lists)
        {
            int had = _movedBy.Length;
            Array.Resize(ref _movedBy, lists);
            Array.Resize(ref _regroupBy, lists);
            for (int i = had; i < lists; i++)
            {
                _movedBy[i] = new List<int>();
                _regroupBy[i] = new List<int>();
            }
        }
        _workers.Run(_measureJob ??= new MeasureJob(this), FamilyBuckets, 1);
        var flags = _slotDirty;
        int count = 0;
        for (int w = 0; w < _movedBy.Length; w++)
        {
            var moved = _movedBy[w];
            for (int i = 0; i < moved.Count; i++) flags[moved[i]] = true;
            count += moved.Count;
            moved.Clear();
            // A changed family is filed again and read here, with no other thread at work.
            var regroup = _regroupBy[w];
            for (int i = 0; i < regroup.Count; i++)
            {
                int slot = regroup[i];
                LeaveFamily(slot);
                JoinFamily(slot);
                Measure(_bySlot[slot]!, out _measured[slot]);
                WriteSlot(slot, ref _measured[slot]);
                flags[slot] = true;
            }
            count += regroup.Count;
            regroup.Clear();
        }
        if (count == 0) return;
        var measured = _measured;
        int rehashes = _rehashes;
        for (int slot = 0; slot < _slotsUsed && count > 0; slot++)
        {
            if (!flags[slot]) continue;
            count--;
            // A growing hash has read every collider again, as reading them in order would have:
            // nothing is left to place.
            if (_rehashes == rehashes)
            {
                _writtenAheadFrom = slot;
                PlaceWritten(slot, in measured[slot]);
            }
            flags[slot] = false;
        }
        _writtenAheadFrom = -1;
    }

    /// <summary>Puts back the slots after <see cref="_writtenAheadFrom"/> that the workers wrote ahead of placing.</summary>
    private void RestoreAhead()
    {
        var flags = _slotDirty;
        for (int slot = _writtenAheadFrom + 1; slot < _slotsUsed; slot++)
            if (flags[slot]) RestoreSlot(slot, in _measured[slot].Before);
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
            var moved = world._movedBy[worker];
            var regroup = world._regroupBy[worker];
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
                    moved.Add(slot);
                }
            }
        }
    }
}
