using System.Runtime.CompilerServices;
using Engine.Jobs;

namespace Engine.Physics;

// Reading the moved colliders on several threads: finding them and measuring their shapes side by
// side, then writing them into the slots and the hash in slot order on the calling thread.
public sealed partial class PhysicsWorld
{
    private const int SlotsPerSyncChunk = 256;
    // Moved colliders are shared out by the root of their transform, so that one thread alone reads
    // (and so caches) the poses of one family.
    private const int FamilyBuckets = 32;

    /// <summary>Set by the search for moved transforms; cleared as the moved slots are listed.</summary>
    private bool[] _slotDirty = new bool[64];
    private int[] _slotRootHash = new int[64];
    private readonly List<int> _dirtySlots = new();
    /// <summary>The measured poses of <see cref="_dirtySlots"/>, in the same order.</summary>
    private MeasuredPose[] _measured = new MeasuredPose[64];
    private int _rehashes;
    private FindMovedJob? _findMovedJob;
    private MeasureJob? _measureJob;

    private void SyncInParallel()
    {
        _workers.Run(_findMovedJob ??= new FindMovedJob(this), _slotsUsed, SlotsPerSyncChunk);
        var dirty = _dirtySlots;
        dirty.Clear();
        var flags = _slotDirty;
        for (int slot = 0; slot < _slotsUsed; slot++)
        {
            if (!flags[slot]) continue;
            flags[slot] = false;
            dirty.Add(slot);
        }
        if (dirty.Count == 0) return;
        if (_measured.Length < dirty.Count) _measured = new MeasuredPose[Math.Max(dirty.Count, _measured.Length * 2)];
        _workers.Run(_measureJob ??= new MeasureJob(this), FamilyBuckets, 1);
        var measured = _measured;
        int rehashes = _rehashes;
        for (int i = 0; i < dirty.Count; i++)
        {
            // A growing hash has read every collider again, as reading them in order would have:
            // nothing is left to place.
            if (_rehashes != rehashes) break;
            Place(dirty[i], in measured[i]);
        }
    }

    private sealed class FindMovedJob(PhysicsWorld world) : IRangeJob
    {
        public void Execute(int start, int end, int worker)
        {
            var tfs = world._slotTf;
            var synced = world._slotSynced;
            for (int slot = start; slot < end; slot++)
            {
                var tf = tfs[slot];
                if (tf == null || tf.Version == synced[slot]) continue;
                world._slotRootHash[slot] = RuntimeHelpers.GetHashCode(tf.Root);
                world._slotDirty[slot] = true;
            }
        }
    }

    /// <summary>
    /// Measures the moved colliders of a few buckets of families. Reading a pose may fill the cache
    /// of the transform and its parents; no other thread reads that family meanwhile.
    /// </summary>
    private sealed class MeasureJob(PhysicsWorld world) : IRangeJob
    {
        public void Execute(int start, int end, int worker)
        {
            var dirty = world._dirtySlots;
            var bySlot = world._bySlot;
            var hashes = world._slotRootHash;
            var measured = world._measured;
            for (int bucket = start; bucket < end; bucket++)
                for (int i = 0; i < dirty.Count; i++)
                    if ((hashes[dirty[i]] & (FamilyBuckets - 1)) == bucket) world.Measure(bySlot[dirty[i]]!, out measured[i]);
        }
    }
}
