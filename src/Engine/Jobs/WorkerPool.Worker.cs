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
                // Reset before the run ends, so the wake of the next run cannot be lost.
                _wake.Reset();
                _pool.TakeChunks(_index);
                _pool.WorkerFinished();
            }
        }
    }
}
