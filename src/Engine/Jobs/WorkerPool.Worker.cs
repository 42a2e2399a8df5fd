using System.Diagnostics;

namespace Engine.Jobs;

public sealed partial class WorkerPool
{
    /// <summary>One background thread: sleeps on its own signal, takes chunks of the run it was woken for.</summary>
    private sealed class Worker
    {
        private readonly WorkerPool _pool;
        private readonly int _index;
        // Spins a little before sleeping, so runs that follow each other closely skip the sleep.
        private readonly ManualResetEventSlim _wake = new(false, 200);
        // Long enough to span the gaps between the loops of a physics step.
        private static readonly long WatchTicks = Stopwatch.Frequency / 500;

        public Worker(WorkerPool pool, int index)
        {
            _pool = pool;
            _index = index;
            var thread = new Thread(Loop) { IsBackground = true, Name = "Engine worker " + index };
            thread.Start();
        }

        public void Wake() => _wake.Set();

        private void Loop()
        {
            while (true)
            {
                _wake.Wait();
                _wake.Reset();
                // A wake that came between the two belongs to a run whose chunks are taken now anyway.
                _pool.TakeChunks(_index);
                WatchForNextRun();
            }
        }

        /// <summary>
        /// Looks out for the next run a little while before going back to sleep: the loops of one
        /// step come close together, and on a busy machine waking a sleeping thread can take
        /// longer than a whole run, so a worker that slept would miss its share of the next one.
        /// </summary>
        /// <remarks>It yields while it looks, so threads with work to do still get the processor.</remarks>
        private void WatchForNextRun()
        {
            long until = Stopwatch.GetTimestamp() + WatchTicks;
            var spin = default(SpinWait);
            while (Stopwatch.GetTimestamp() < until)
            {
                if (_pool.TakeChunks(_index)) until = Stopwatch.GetTimestamp() + WatchTicks;
                spin.SpinOnce(sleep1Threshold: -1);
            }
        }
    }
}
