/*
 * Exercises WorkerPool.Run, which splits a range of items into chunks and shares them between the
 * calling thread and the pool's workers. Small IRangeJob classes record what happened: how often
 * each item ran, which worker number and thread took a chunk, and whether a number was in use
 * twice. Run returns only when all chunks are done, so the tests read those records afterwards
 * without locks. Since thread timing is not fixed, tests that need a worker to join in repeat
 * their run until it does or a limit is reached.
 */
using Engine.Jobs;

namespace Engine.Tests.Jobs;

public class WorkerPoolTests
{
    // One pool for the class: its threads live as long as the test run.
    private static readonly WorkerPool Pool = new(4);

    /// <summary>Counts every item it is given and checks that no worker number is in use twice at once.</summary>
    private sealed class CountingJob(int count, int workers) : IRangeJob
    {
        public readonly int[] Hits = new int[count];
        /// <summary>
        /// One slot more than there are workers, because number 0 is the calling thread and the
        /// workers count from 1.
        /// </summary>
        private readonly int[] _inUse = new int[workers + 1];
        public int Overlaps;
        /// <summary>
        /// No item has the index -1, so by default nothing throws.
        /// </summary>
        public int ThrowAt = -1;

        public void Execute(int start, int end, int worker)
        {
            // Exchange marks the number as taken and returns the old mark in one step. An old mark
            // of 1 means that another chunk is still running under the same number.
            if (Interlocked.Exchange(ref _inUse[worker], 1) != 0) Interlocked.Increment(ref Overlaps);
            try
            {
                for (int i = start; i < end; i++)
                {
                    // Thrown before the count goes up, so the failing item itself stays at 0.
                    if (i == ThrowAt) throw new InvalidOperationException("item " + i);
                    // Must be atomic: if two threads wrongly ran the same item, a plain increment
                    // could lose one and hide the mistake.
                    Interlocked.Increment(ref Hits[i]);
                    // A little work, so that the workers do get chunks.
                    Thread.SpinWait(200);
                }
            }
            finally
            {
                // Cleared even after an exception, otherwise the next chunk with this number would
                // be counted as an overlap.
                Volatile.Write(ref _inUse[worker], 0);
            }
        }
    }

    /// <summary>
    /// The rows cover an empty range, ranges that do not divide evenly, and minimum chunks of 0 and
    /// int.MaxValue. The last would overflow a careless sum of start and chunk size.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(7, 4)]
    [InlineData(31, 16)]
    [InlineData(1000, 1)]
    [InlineData(1001, 16)]
    [InlineData(5000, 7)]
    [InlineData(100, int.MaxValue)]
    [InlineData(100, 0)]
    public void EveryItemRunsExactlyOnce(int count, int minChunk)
    {
        var job = new CountingJob(count, Pool.WorkerCount);
        for (int round = 0; round < 20; round++)
        {
            Array.Clear(job.Hits);
            Pool.Run(job, count, minChunk);
            Assert.All(job.Hits, h => Assert.Equal(1, h));
        }
        // Overlaps is not reset between rounds, so this one check covers all twenty.
        Assert.Equal(0, job.Overlaps);
    }

    /// <summary>Workers woken for one run may come late into the next; each must still run its own items only.</summary>
    private sealed class MarkingJob(int[] owner, int id) : IRangeJob
    {
        public void Execute(int start, int end, int worker)
        {
            for (int i = start; i < end; i++) Interlocked.Add(ref owner[i], id);
        }
    }

    [Fact]
    public void BackToBackRunsOfDifferentSizesDoNotMix()
    {
        var marks = new int[3000];
        // The ids 1 and 1000 can be told apart in a sum, so a wrong total shows which job ran an
        // item too often or too rarely.
        var small = new MarkingJob(marks, 1);
        var large = new MarkingJob(marks, 1000);
        for (int round = 0; round < 300; round++)
        {
            Array.Clear(marks);
            Pool.Run(large, 3000, 16);
            Pool.Run(small, 40, 2);
            Pool.Run(large, 1500, 1);
            // Item 10 is in all three runs and ends at 1000 + 1 + 1000 = 2001, item 100 misses the
            // small one and gets 2000, and item 2000 is only in the first and gets 1000.
            for (int i = 0; i < marks.Length; i++)
                Assert.Equal((i < 1500 ? 2000 : 1000) + (i < 40 ? 1 : 0), marks[i]);
        }
    }

    /// <summary>
    /// The caller's chunk sends the signal that a finished run's last worker may send late; the
    /// worker's chunk is still working then.
    /// </summary>
    private sealed class LateSignalJob(WorkerPool pool) : IRangeJob
    {
        public readonly int[] Hits = new int[2];
        public bool WorkerTookPart, SignalSent;
        private readonly ManualResetEventSlim _workerStarted = new();

        public void Execute(int start, int end, int worker)
        {
            if (worker == 0)
            {
                // The wait is limited because the caller may take both chunks itself, and then no
                // worker would ever set the event.
                _workerStarted.Wait(TimeSpan.FromSeconds(2));
                pool.SendLateDoneSignal();
                SignalSent = true;
            }
            else
            {
                WorkerTookPart = true;
                _workerStarted.Set();
                // Keeps the worker's item unfinished well after the false signal. If Run took that
                // signal for the end, it would return while this item is still 0.
                Thread.Sleep(50);
            }
            for (int i = start; i < end; i++) Volatile.Write(ref Hits[i], 1);
        }
    }

    [Fact]
    public void ALateSignalFromTheRunBeforeDoesNotEndARunEarly()
    {
        // A pool of its own, so the false signals cannot disturb tests that use the shared one.
        // One worker and two items of chunk size 1 give each side one item.
        var pool = new WorkerPool(1);
        for (int attempt = 0; attempt < 20; attempt++)
        {
            var job = new LateSignalJob(pool);
            pool.Run(job, 2, 1);
            Assert.Equal(new[] { 1, 1 }, job.Hits);
            // Only an attempt in which both sides took part proves anything. If none of the twenty
            // does, the test fails instead of passing untested.
            if (job.WorkerTookPart && job.SignalSent) return;
        }
        Assert.Fail("the caller and the worker never shared a run");
    }

    [Fact]
    public void WorkersTakePartInLargeRuns()
    {
        long before = Pool.WorkerChunks;
        var job = new CountingJob(20_000, Pool.WorkerCount);
        // The caller may finish a run before any worker wakes, so it is repeated up to twenty
        // times and stops once the workers' chunk counter has moved.
        for (int round = 0; round < 20 && Pool.WorkerChunks == before; round++) Pool.Run(job, job.Hits.Length, 8);
        Assert.True(Pool.WorkerChunks > before);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3000, 16)]
    public void APoolThatWaitsForAWorkerHandsItTheFirstChunkOfEveryRun(int count, int minChunk)
    {
        // The flag makes the caller hold back until a worker has a chunk, so unlike the test
        // above, each round must show it.
        var pool = new WorkerPool(2) { CallerWaitsForAWorker = true };
        var threads = new List<(int thread, int start, int worker)>();
        var job = new RecordingJob(threads);
        for (int round = 0; round < 10; round++)
        {
            threads.Clear();
            pool.Run(job, count, minChunk);
            var first = Assert.Single(threads, t => t.start == 0);
            Assert.NotEqual(0, first.worker);
            Assert.NotEqual(Environment.CurrentManagedThreadId, first.thread);
        }
    }

    [Fact]
    public void SmallRangesAndTheSerialPoolStayOnTheCaller()
    {
        var caller = Environment.CurrentManagedThreadId;
        var threads = new List<(int thread, int start, int worker)>();
        var job = new RecordingJob(threads);
        WorkerPool.Serial.Run(job, 500, 1);
        // Fifteen items cannot fill two chunks of at least 8, so the run stays whole and the
        // caller does it alone as worker 0.
        Pool.Run(job, 15, 8);
        Assert.Equal(new[] { (caller, 0, 0), (caller, 0, 0) }, threads);
    }

    private sealed class RecordingJob(List<(int, int, int)> into) : IRangeJob
    {
        public void Execute(int start, int end, int worker)
        {
            // Chunks run at the same time and List is not made for that, hence the lock. Entries
            // stand in order of arrival, not of start.
            lock (into) into.Add((Environment.CurrentManagedThreadId, start, worker));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2500)]
    [InlineData(4999)]
    public void AnExceptionOfAChunkReachesTheCallerAndThePoolGoesOn(int at)
    {
        var job = new CountingJob(5000, Pool.WorkerCount) { ThrowAt = at };
        // Assert.Throws wants exactly this type, so the pool has to pass on the chunk's own
        // exception and not wrap it in an AggregateException.
        var ex = Assert.Throws<InvalidOperationException>(() => Pool.Run(job, 5000, 4));
        Assert.Equal("item " + at, ex.Message);

        job.ThrowAt = -1;
        // The failed run has already counted some items, and those would read 2 after the second
        // run.
        Array.Clear(job.Hits);
        Pool.Run(job, 5000, 4);
        Assert.All(job.Hits, h => Assert.Equal(1, h));
    }

    /// <summary>Runs a whole inner loop from inside each chunk of the outer one.</summary>
    private sealed class NestingJob(WorkerPool pool) : IRangeJob
    {
        /// <summary>
        /// Used only for its Hits: 64 outer items with 100 inner ones each. Outer item 3 fills
        /// slots 300 to 399, so no two inner runs share a slot.
        /// </summary>
        public readonly CountingJob Inner = new(64 * 100, pool.WorkerCount);

        public void Execute(int start, int end, int worker)
        {
            for (int i = start; i < end; i++) pool.Run(new Offset(Inner, i * 100), 100, 1);
        }

        private sealed class Offset(CountingJob inner, int at) : IRangeJob
        {
            public void Execute(int start, int end, int worker)
            {
                for (int i = start; i < end; i++) Interlocked.Increment(ref inner.Hits[at + i]);
            }
        }
    }

    [Fact]
    public void RunsFromInsideARunOrFromOtherThreadsFinish()
    {
        var nested = new NestingJob(Pool);
        var others = Enumerable.Range(0, 4).Select(_ => new CountingJob(3000, Pool.WorkerCount)).ToArray();
        // Each thread clears its counts before each of its ten runs, so the check at the end sees
        // the last run only, while Overlaps covers all ten.
        var threads = others.Select(job => new Thread(() => { for (int r = 0; r < 10; r++) { Array.Clear(job.Hits); Pool.Run(job, 3000, 2); } })).ToArray();
        foreach (var t in threads) t.Start();
        Pool.Run(nested, 64, 1);
        // The time limit turns threads that block each other into a failed test instead of a hang.
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(1)));
        Assert.All(nested.Inner.Hits, h => Assert.Equal(1, h));
        foreach (var job in others)
        {
            Assert.All(job.Hits, h => Assert.Equal(1, h));
            Assert.Equal(0, job.Overlaps);
        }
    }

    /// <summary>
    /// A negative request becomes 0 workers and a request above the limit is cut to MaxWorkers;
    /// neither throws.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(100, WorkerPool.MaxWorkers)]
    public void TheNumberOfWorkersIsKeptWithinBounds(int asked, int expected) =>
        Assert.Equal(expected, new WorkerPool(asked).WorkerCount);
}
