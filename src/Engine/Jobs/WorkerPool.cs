using System.Runtime.ExceptionServices;

namespace Engine.Jobs;

/// <summary>
/// A few persistent background threads for the engine's own data-parallel loops. A run splits a
/// range into chunks that the calling thread and the workers take in turn; the caller returns
/// when every chunk is done and rethrows the first exception a chunk threw. After a run the
/// workers look out for the next one for two milliseconds, yielding the processor as they do,
/// and then sleep. Only pure computation belongs here: game code runs on the game-loop thread.
/// </summary>
/// <remarks>
/// One run at a time: a run asked for while another is going on (from another thread, or from
/// inside a job) is done by its caller alone. Small ranges are done by the caller too, as a wake-up
/// costs more than they do. The environment variable ENGINE_WORKERS sets the number of workers of
/// <see cref="Shared"/> (0 runs everything on the caller).
/// </remarks>
public sealed partial class WorkerPool
{
    /// <summary>More workers than this gain little for the engine's loops and cost wake-ups.</summary>
    public const int MaxWorkers = 8;
    private const string WorkersVariable = "ENGINE_WORKERS";
    // Chunks per participant: enough to even out uneven chunks without many claims.
    private const int ChunksPerThread = 4;

    private static readonly Lazy<WorkerPool> SharedPool = new(() => new WorkerPool(DefaultWorkerCount()));

    /// <summary>The pool the engine's systems use unless told otherwise.</summary>
    public static WorkerPool Shared => SharedPool.Value;

    /// <summary>A pool without workers: every run is done in order on the calling thread.</summary>
    public static WorkerPool Serial { get; } = new(0);

    private readonly Worker[] _workers;
    private readonly ManualResetEventSlim _done = new(false, 200);
    private int _busy;
    // The run in progress. Its chunks are claimed through _state: the run's number (high 32 bits),
    // its chunk count (next 16) and the next chunk to hand out (low 16), changed only as a whole,
    // so a worker that wakes late can only claim a chunk of the run that is going on.
    private long _state;
    private int _run;
    private IRangeJob? _job;
    private int _count;
    private int _chunkSize;
    private int _chunksDone;
    private Exception? _error;
    private long _workerChunks;

    public WorkerPool(int workerCount)
    {
        _workers = new Worker[Math.Clamp(workerCount, 0, MaxWorkers)];
        for (int i = 0; i < _workers.Length; i++) _workers[i] = new Worker(this, i + 1);
    }

    /// <summary>Threads besides the caller; a job's worker numbers go from 0 to this.</summary>
    public int WorkerCount => _workers.Length;

    /// <summary>
    /// For tests that compare a run on several threads with one on a single thread: the caller
    /// leaves the first chunk of every shared run to a worker, so the workers take part however
    /// slowly the machine wakes them.
    /// </summary>
    internal bool CallerWaitsForAWorker { get; init; }

    /// <summary>How many chunks the workers (not the callers) have run so far.</summary>
    public long WorkerChunks => Interlocked.Read(ref _workerChunks);

    /// <summary>ProcessorCount - 1 capped at <see cref="MaxWorkers"/>, unless ENGINE_WORKERS says otherwise.</summary>
    public static int DefaultWorkerCount()
    {
        var setting = Environment.GetEnvironmentVariable(WorkersVariable);
        if (int.TryParse(setting, out int n) && n >= 0) return Math.Min(n, MaxWorkers);
        return Math.Clamp(Environment.ProcessorCount - 1, 0, MaxWorkers);
    }

    /// <summary>
    /// Runs <paramref name="job"/> over [0, <paramref name="count"/>) in chunks of at least
    /// <paramref name="minChunk"/> items, on the caller and the workers; returns when all are done.
    /// </summary>
    public void Run(IRangeJob job, int count, int minChunk = 1)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (count <= 0) return;
        minChunk = Math.Clamp(minChunk, 1, count);
        if (_workers.Length == 0 || count / 2 < minChunk || Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
        {
            job.Execute(0, count, 0);
            return;
        }
        try
        {
            RunShared(job, count, minChunk);
        }
        finally
        {
            _job = null;
            Volatile.Write(ref _busy, 0);
        }
    }

    private void RunShared(IRangeJob job, int count, int minChunk)
    {
        int maxChunks = (count - 1) / minChunk + 1;
        int helpers = Math.Min(_workers.Length, maxChunks - 1);
        int chunks = Math.Min(maxChunks, (helpers + 1) * ChunksPerThread);
        _job = job;
        _count = count;
        _chunkSize = (count - 1) / chunks + 1;
        chunks = (count - 1) / _chunkSize + 1;
        _chunksDone = 0;
        _error = null;
        _done.Reset();
        _run++;
        Interlocked.Exchange(ref _state, ((long)_run << 32) | ((long)chunks << 16));
        for (int i = 0; i < helpers; i++) _workers[i].Wake();
        if (CallerWaitsForAWorker) WaitForAWorkerToClaim();
        _ = TakeChunks(0);
        // The caller waits for the chunks still running, not for workers that woke too late to take any.
        // The last worker of the run before may still be on its way to setting the signal after this
        // run reset it, so a wake-up counts only once the chunks are all done; resetting before the
        // next look keeps a real signal from being lost.
        while (Volatile.Read(ref _chunksDone) != chunks)
        {
            _done.Wait();
            _done.Reset();
        }
        if (_error is { } error) ExceptionDispatchInfo.Capture(error).Throw();
    }

    // A woken worker always comes to claim a chunk, and only a worker can claim one before the caller does.
    private void WaitForAWorkerToClaim()
    {
        var spin = default(SpinWait);
        while ((Volatile.Read(ref _state) & 0xFFFF) == 0) spin.SpinOnce();
    }

    /// <summary>Runs chunks of the run going on until none is left; false when there was none to take.</summary>
    private bool TakeChunks(int worker)
    {
        long state = Volatile.Read(ref _state);
        bool took = false;
        while (true)
        {
            int next = (int)(state & 0xFFFF), chunks = (int)((state >> 16) & 0xFFFF);
            if (next >= chunks) return took;
            long seen = Interlocked.CompareExchange(ref _state, state + 1, state);
            if (seen != state)
            {
                state = seen;
                continue;
            }
            state++;
            took = true;
            // The run cannot end before this chunk is done, so what it set up stays as it is meanwhile.
            int start = next * _chunkSize;
            int end = Math.Min(_count, start + _chunkSize);
            try
            {
                _job!.Execute(start, end, worker);
                if (worker != 0) Interlocked.Increment(ref _workerChunks);
            }
            catch (Exception ex)
            {
                Interlocked.CompareExchange(ref _error, ex, null);
                // The chunks nobody has taken yet are dropped, and count as done.
                Finished(chunks, 1 + DropRest(state));
                return true;
            }
            Finished(chunks, 1);
            state = Volatile.Read(ref _state);
        }
    }

    /// <summary>Hands out no more chunks of the run <paramref name="state"/> belongs to; returns how many were left.</summary>
    private int DropRest(long state)
    {
        while (true)
        {
            int next = (int)(state & 0xFFFF), chunks = (int)((state >> 16) & 0xFFFF);
            if (next >= chunks) return 0;
            long seen = Interlocked.CompareExchange(ref _state, state - next + chunks, state);
            if (seen == state) return chunks - next;
            state = seen;
        }
    }

    private void Finished(int chunks, int done)
    {
        if (Interlocked.Add(ref _chunksDone, done) == chunks) _done.Set();
    }

    /// <summary>For tests: the signal that the last worker of a finished run can send late.</summary>
    internal void SendLateDoneSignal() => _done.Set();
}
