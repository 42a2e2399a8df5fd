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
                _wake.Reset();
                // A wake that came between the two belongs to a run whose chunks are taken now anyway.
                _pool.TakeChunks(_index);
            }
        }
    }
}
