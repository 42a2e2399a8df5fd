using Engine.Jobs;

namespace Engine.Physics;

// The trigger step on several threads: the volumes are compared side by side, then told in order.
public sealed partial class PhysicsWorld
{
    // Fewer triggers than twice this are compared on the game thread alone.
    private const int TriggersPerChunk = 16;

    /// <summary>The awake triggers' places in <see cref="_triggers"/>, in that order.</summary>
    private readonly List<int> _awake = new();
    private TriggerResult[] _results = new TriggerResult[64];
    private TriggerScratch[] _workerScratch = { new(0) };
    private TriggerJob? _triggerJob;
    private WorkerPool _workers = WorkerPool.Shared;

    /// <summary>
    /// The threads the step's pure computation is spread over; <see cref="WorkerPool.Serial"/>
    /// keeps it on the calling thread. Enter and leave calls are the same either way.
    /// </summary>
    public WorkerPool Workers
    {
        get => _workers;
        set => _workers = value ?? WorkerPool.Serial;
    }

    /// <summary>Compares every awake trigger (in parallel), then applies and tells the changes trigger by trigger, in order.</summary>
    private void UpdateTriggers()
    {
        var awake = _awake;
        if (awake.Count == 0) return;
        var pool = _workers;
        if (_workerScratch.Length < pool.WorkerCount + 1)
        {
            int had = _workerScratch.Length;
            Array.Resize(ref _workerScratch, pool.WorkerCount + 1);
            for (int i = had; i < _workerScratch.Length; i++) _workerScratch[i] = new TriggerScratch(i);
        }
        foreach (var scratch in _workerScratch) scratch.Begin(_bySlot.Length);
        if (_results.Length < awake.Count) _results = new TriggerResult[Math.Max(awake.Count, _results.Length * 2)];
        pool.Run(_triggerJob ??= new TriggerJob(this), awake.Count, TriggersPerChunk);
        // Other colliders' lists and the events are written here only, trigger by trigger, in order.
        var results = _results;
        var triggers = _triggers;
        for (int i = 0; i < awake.Count; i++)
        {
            ref readonly var result = ref results[i];
            if (result.FreshEnd == result.FreshStart && result.LeavingEnd == result.LeavingStart) continue;
            Apply(triggers[awake[i]], _workerScratch[result.Worker], in result);
        }
    }

    private sealed class TriggerJob(PhysicsWorld world) : IRangeJob
    {
        public void Execute(int start, int end, int worker)
        {
            var scratch = world._workerScratch[worker];
            var awake = world._awake;
            var triggers = world._triggers;
            var results = world._results;
            for (int i = start; i < end; i++) world.CompareTrigger(triggers[awake[i]], scratch, out results[i]);
        }
    }
}
