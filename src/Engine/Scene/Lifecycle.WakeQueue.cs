namespace Engine;

internal sealed partial class Lifecycle
{
    /// <summary>
    /// The behaviours asleep in one walk, by the game time they wake at, earliest first (a binary
    /// heap). A behaviour that sleeps again or is woken early leaves its old entry behind; the
    /// entry is dropped when it comes up, as its time no longer matches the behaviour's.
    /// </summary>
    private sealed class WakeQueue(MomentMask moment)
    {
        private (float Time, Behaviour Sleeper)[] _heap = new (float, Behaviour)[64];
        private int _count;

        public void Add(Behaviour b, float time)
        {
            if (_count == _heap.Length) Array.Resize(ref _heap, _count * 2);
            int i = _count++;
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                if (_heap[parent].Time <= time) break;
                _heap[i] = _heap[parent];
                i = parent;
            }
            _heap[i] = (time, b);
        }

        /// <summary>Wakes every sleeper whose time has come by <paramref name="now"/>.</summary>
        public void WakeDue(float now, MomentList list)
        {
            while (_count > 0 && _heap[0].Time <= now)
            {
                var (time, b) = _heap[0];
                RemoveTop();
                if ((b.SleepingMoments & moment) == 0 || b.WakeTime(moment) != time) continue;
                b.SleepingMoments &= ~moment;
                list.SetRunnable(b, Runnable(b, moment));
            }
        }

        private void RemoveTop()
        {
            var last = _heap[--_count];
            _heap[_count] = default;
            if (_count == 0) return;
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= _count) break;
                if (child + 1 < _count && _heap[child + 1].Time < _heap[child].Time) child++;
                if (_heap[child].Time >= last.Time) break;
                _heap[i] = _heap[child];
                i = child;
            }
            _heap[i] = last;
        }
    }
}
