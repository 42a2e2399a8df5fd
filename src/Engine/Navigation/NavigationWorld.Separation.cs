using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine.Jobs;

namespace Engine.Navigation;

public sealed partial class NavigationWorld
{
    // The snapshot's spatial hash: the agents of bucket h are entries [_bucketStart[h] .. _bucketStart[h + 1]),
    // latest-listed agent first. A bucket may hold agents of several cells; the distance test sorts them out.
    private int[] _bucketStart = new int[129];
    private int[] _bucketFill = new int[128];
    // Bucket entries side by side by field, so four neighbours are tested at once.
    private float[] _bx = new float[68], _bz = new float[68], _br = new float[68];
    private int[] _bslot = new int[68];
    private bool[] _bsettled = new bool[68];
    private int _tableSize = 128;
    // Each snapshot agent's cell, worked out once for the buckets and the pushes; -1 bucket: not listed.
    private int[] _snapCellX = new int[64], _snapCellZ = new int[64], _snapBucket = new int[64];
    private WorkerPool _workers = WorkerPool.Shared;
    private PushJob? _pushJob;

    // Below this many agents a step's pushes are not worth waking the workers for.
    private const int PushesPerChunk = 128;

    /// <summary>
    /// The threads the step's pushes are spread over; <see cref="WorkerPool.Serial"/> keeps them on
    /// the calling thread. Each agent's push reads only the snapshot, so the result is the same.
    /// </summary>
    public WorkerPool Workers
    {
        get => _workers;
        set => _workers = value ?? WorkerPool.Serial;
    }

    private sealed class PushJob(NavigationWorld nav) : IRangeJob
    {
        public void Execute(int start, int end, int worker) => nav.ComputePushes(start, end);
    }

    // Below this many agents the snapshot's reads stay on the calling thread.
    private const int ReadsPerChunk = 256;
    // Per listed agent: first whether it takes part (1 or 0), then its snapshot slot or -1.
    private int[] _agentSlot = new int[64];
    // Per snapshot slot: the position and settling are left to the calling thread.
    private bool[] _snapDeferred = new bool[64];
    private TakesPartJob? _takesPartJob;
    private ReadJob? _readJob;

    private sealed class TakesPartJob(NavigationWorld nav) : IRangeJob
    {
        public void Execute(int start, int end, int worker)
        {
            var agents = nav._agents;
            var slots = nav._agentSlot;
            for (int a = start; a < end; a++) slots[a] = agents[a].TakesPartInSeparation ? 1 : 0;
        }
    }

    private sealed class ReadJob(NavigationWorld nav) : IRangeJob
    {
        public void Execute(int start, int end, int worker) => nav.ReadAgents(start, end);
    }

    /// <summary>Fills the snapshot entries of listed agents [from, to); each writes only its own slot and its own agent.</summary>
    private void ReadAgents(int from, int to)
    {
        var agents = _agents;
        var slots = _agentSlot;
        for (int a = from; a < to; a++)
        {
            var agent = agents[a];
            int k = slots[a];
            agent.SeparationSlot = k;
            if (k < 0) continue;
            _snapAgents[k] = agent;
            bool deferred = agent.Transform.Parent != null;
            _snapDeferred[k] = deferred;
            if (!deferred) agent.ReadSeparationState(out _snapPos[k], out _snapSettled[k]);
            float r = float.IsFinite(agent.radius) ? MathF.Max(0, agent.radius) : 0;
            _snapRadius[k] = r;
            _snapId[k] = agent.AgentId;
        }
    }

    /// <summary>The push this agent gets this step from the agents around it.</summary>
    internal Vector3 Separation(PathAgent agent, float deltaTime)
    {
        if (!(SeparationStrength > 0) || !(deltaTime > 0)) return Vector3.Zero;
        TakeSnapshot();
        int i = agent.SeparationSlot;
        if (i < 0 || i >= _snapCount || _snapAgents[i] != agent) return Vector3.Zero;
        var push = _snapPush[i];
        if (push == Vector3.Zero) return push;
        push *= 0.5f * MathF.Min(1f, SeparationStrength * deltaTime);
        float cap = MathF.Max(agent.maxSpeed, 1f) * deltaTime;
        float len = push.Length();
        return len > cap ? push * (cap / len) : push;
    }

    private void TakeSnapshot()
    {
        var time = World.Time;
        if (_snapFrame == time.frameCount && _snapFixedTime == time.fixedTime) return;
        _snapFrame = time.frameCount;
        _snapFixedTime = time.fixedTime;
        int n = _agents.Count;
        if (_snapAgents.Length < n)
        {
            int size = Math.Max(n, _snapAgents.Length * 2);
            _snapAgents = new PathAgent[size]; _snapPos = new Vector3[size]; _snapRadius = new float[size];
            _snapSettled = new bool[size]; _snapId = new int[size]; _snapPush = new Vector3[size];
            _snapCellX = new int[size]; _snapCellZ = new int[size]; _snapBucket = new int[size];
        }
        int tableSize = 16;
        while (tableSize < n * 2) tableSize <<= 1;
        if (_tableSize != tableSize)
        {
            _tableSize = tableSize;
            _bucketStart = new int[tableSize + 1];
            _bucketFill = new int[tableSize];
        }
        if (_agentSlot.Length < n) _agentSlot = new int[Math.Max(n, _agentSlot.Length * 2)];
        if (_snapDeferred.Length < n) _snapDeferred = new bool[Math.Max(n, _snapDeferred.Length * 2)];
        // Reading thousands of agents is bound by memory, so the reads are spread over the workers
        // in two passes: who takes part, then (with each one's place known) what they are.
        // Nothing the reads touch changes meanwhile and each agent is written by one thread only,
        // so the snapshot is the same as one thread's.
        _workers.Run(_takesPartJob ??= new TakesPartJob(this), n, ReadsPerChunk);
        int count = 0;
        var slots = _agentSlot;
        for (int a = 0; a < n; a++) slots[a] = slots[a] != 0 ? count++ : -1;
        _workers.Run(_readJob ??= new ReadJob(this), n, ReadsPerChunk);
        float maxR = 0.25f;
        for (int k = 0; k < count; k++)
        {
            // A child's world position may refresh its parents' cached matrices: read here, on this thread.
            if (_snapDeferred[k]) _snapAgents[k].ReadSeparationState(out _snapPos[k], out _snapSettled[k]);
            maxR = MathF.Max(maxR, _snapRadius[k]);
        }
        _snapCount = count;
        _snapCell = 2 * maxR;
        FillBuckets();
        _workers.Run(_pushJob ??= new PushJob(this), count, PushesPerChunk);
    }

    /// <summary>Sorts the agents with a finite position into the hash buckets (a counting sort).</summary>
    private void FillBuckets()
    {
        var start = _bucketStart;
        Array.Clear(start);
        int mask = _tableSize - 1;
        for (int k = 0; k < _snapCount; k++)
        {
            var p = _snapPos[k];
            int cx = Cell(p.X), cz = Cell(p.Z);
            _snapCellX[k] = cx;
            _snapCellZ[k] = cz;
            if (!Mathf.IsFinite(p)) { _snapBucket[k] = -1; continue; }
            int h = Hash(cx, cz, mask);
            _snapBucket[k] = h;
            start[h + 1]++;
        }
        for (int h = 0; h < _tableSize; h++) start[h + 1] += start[h];
        // Room for a whole vector read past the last entry.
        int need = start[_tableSize] + Vector128<float>.Count;
        if (_bx.Length < need)
        {
            int size = Math.Max(need, _bx.Length * 2);
            _bx = new float[size]; _bz = new float[size]; _br = new float[size];
            _bslot = new int[size]; _bsettled = new bool[size];
        }
        // Filled from the back, so a bucket lists its agents latest first.
        Array.Copy(start, 1, _bucketFill, 0, _tableSize);
        for (int k = 0; k < _snapCount; k++)
        {
            int h = _snapBucket[k];
            if (h < 0) continue;
            var p = _snapPos[k];
            int at = --_bucketFill[h];
            _bx[at] = p.X;
            _bz[at] = p.Z;
            _br[at] = _snapRadius[k];
            _bslot[at] = k;
            _bsettled[at] = _snapSettled[k];
        }
    }

    /// <summary>Whether pushes test four neighbours at once; off, each is tested alone (same results).</summary>
    internal static bool VectorPushes = Vector128.IsHardwareAccelerated;

    /// <summary>
    /// The summed overlap push of snapshot agents [from, to): reads only the snapshot and writes
    /// only their own entries, so ranges are independent of each other.
    /// </summary>
    private void ComputePushes(int from, int to)
    {
        int mask = _tableSize - 1;
        var start = _bucketStart;
        bool vector = VectorPushes;
        for (int i = from; i < to; i++)
        {
            var p = _snapPos[i];
            float ri = _snapRadius[i];
            bool settled = _snapSettled[i];
            int cx = _snapCellX[i], cz = _snapCellZ[i];
            var push = Vector3.Zero;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int h = Hash(cx + dx, cz + dz, mask);
                    int begin = start[h], end = start[h + 1];
                    if (vector) PushFromBucketVector(ref push, i, p, ri, settled, begin, end);
                    else
                        for (int e = begin; e < end; e++) PushFrom(ref push, i, p, ri, settled, e);
                }
            _snapPush[i] = push;
        }
    }

    /// <summary>
    /// The distance test for four entries at a time (the same float operations as the single
    /// test, so the same answers, NaN included); the ones that may overlap go through the single
    /// path in their order, so the sum is the same to the bit.
    /// </summary>
    private void PushFromBucketVector(ref Vector3 push, int i, Vector3 p, float ri, bool settled, int begin, int end)
    {
        var px = Vector128.Create(p.X);
        var pz = Vector128.Create(p.Z);
        var r = Vector128.Create(ri);
        ref float bx = ref MemoryMarshal.GetArrayDataReference(_bx);
        ref float bz = ref MemoryMarshal.GetArrayDataReference(_bz);
        ref float br = ref MemoryMarshal.GetArrayDataReference(_br);
        for (int e = begin; e < end; e += Vector128<float>.Count)
        {
            var ox = px - Vector128.LoadUnsafe(ref bx, (nuint)e);
            var oz = pz - Vector128.LoadUnsafe(ref bz, (nuint)e);
            var min = r + Vector128.LoadUnsafe(ref br, (nuint)e);
            var d2 = ox * ox + oz * oz;
            uint apart = Vector128.GreaterThanOrEqual(d2, min * min).ExtractMostSignificantBits();
            int left = end - e;
            uint candidates = ~apart & (left >= Vector128<float>.Count ? 0xFu : (1u << left) - 1);
            while (candidates != 0)
            {
                int k = e + BitOperations.TrailingZeroCount(candidates);
                candidates &= candidates - 1;
                PushFrom(ref push, i, p, ri, settled, k);
            }
        }
    }

    /// <summary>The push of bucket entry <paramref name="e"/> on snapshot agent <paramref name="i"/>, if they overlap.</summary>
    private void PushFrom(ref Vector3 push, int i, Vector3 p, float ri, bool settled, int e)
    {
        int slot = _bslot[e];
        if (slot == i || (!settled && _bsettled[e])) return;
        float ox = p.X - _bx[e], oz = p.Z - _bz[e];
        float min = ri + _br[e];
        float d2 = ox * ox + oz * oz;
        if (d2 >= min * min) return;
        float d = MathF.Sqrt(d2);
        Vector3 away;
        if (d > 1e-4f) away = new Vector3(ox / d, 0, oz / d);
        else
        {
            // Two agents on one spot: part them along a direction fixed by their ids.
            int id = _snapId[i], other = _snapId[slot];
            float angle = Math.Min(id, other) * 2.39996323f;
            away = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (id < other ? 1f : -1f);
        }
        push += away * (min - d);
    }

    private int Cell(float v) => CellOf(v, _snapCell);
    internal static int CellOf(float v, float cellSize) => (int)Math.Clamp(MathF.Floor(v / cellSize), -1e8f, 1e8f);
    /// <summary>
    /// The bucket of a cell. Neighbour cells that share a bucket make it read once per cell, so
    /// an agent in it pushes once per such cell: kept, since the game's crowds move by it.
    /// </summary>
    internal static int Hash(int x, int z, int mask) => ((x * 73856093) ^ (z * 19349663)) & mask;
}
