namespace Engine.Jobs;

/// <summary>
/// The body of a loop that <see cref="WorkerPool"/> splits into chunks. One object is kept and
/// run again each time, so a run allocates nothing.
/// </summary>
public interface IRangeJob
{
    /// <summary>
    /// Runs the items [start, end). <paramref name="worker"/> is 0 on the calling thread and
    /// 1..<see cref="WorkerPool.WorkerCount"/> on the workers; no two chunks of one run run at once
    /// with the same number, so a job can keep scratch space per worker (a job object run from two
    /// threads at once would share it).
    /// </summary>
    void Execute(int start, int end, int worker);
}
