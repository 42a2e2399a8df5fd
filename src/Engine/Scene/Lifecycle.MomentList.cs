using Engine.Memory;

namespace Engine;

internal sealed partial class Lifecycle
{
    /// <summary>One per-frame moment, called without a delegate so the walk's call is a plain virtual call.</summary>
    private interface IMoment
    {
        static abstract void Call(Behaviour b);
    }

    private struct FixedMoment : IMoment { public static void Call(Behaviour b) => b.FixedUpdate(); }
    private struct UpdateMoment : IMoment { public static void Call(Behaviour b) => b.Update(); }
    private struct LateMoment : IMoment { public static void Call(Behaviour b) => b.LateUpdate(); }

    /// <summary>
    /// An ordered list that tolerates removal and addition while it is being walked: removal
    /// leaves a hole that is compacted after the walk, additions wait for the next walk.
    /// </summary>
    /// <remarks>
    /// Whether an entry is called (started, alive, moment not paused) sits in a flag array next
    /// to the entries and is kept up to date when one of those changes, so the walk reads one
    /// byte per entry and touches only the behaviours it calls. Paused and not-yet-started
    /// behaviours keep their place, so the order of calls never depends on when they ran.
    /// </remarks>
    private sealed class MomentList(int slot, MomentMask moment)
    {
        // Thousands of behaviours spread over the heap: the walk asks for the object a few calls
        // ahead, so its first line is on its way while the current call runs.
        private const int PrefetchAhead = 4;

        private Behaviour?[] _items = new Behaviour?[64];
        private bool[] _runnable = new bool[64];
        private int _count;
        private int _holes;
        private int _walking;
        private readonly WakeQueue _wakes = new(moment);

        /// <summary>Wakes the sleeping behaviour at the first walk whose game time has reached <paramref name="time"/>.</summary>
        public void QueueWake(Behaviour b, float time) => _wakes.Add(b, time);

        public void Add(Behaviour b)
        {
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _count * 2);
                Array.Resize(ref _runnable, _count * 2);
            }
            b.Slots[slot] = _count;
            _items[_count] = b;
            _runnable[_count] = Runnable(b, moment);
            _count++;
        }

        public void Remove(Behaviour b)
        {
            int i = b.Slots[slot];
            if (i < 0 || i >= _count || _items[i] != b) return;
            _items[i] = null;
            _runnable[i] = false;
            b.Slots[slot] = -1;
            _holes++;
            // Compacting walks the whole list, so it waits until holes make up half of it.
            if (_walking == 0 && _holes * 2 > _count) Compact();
        }

        public void SetRunnable(Behaviour b, bool runnable)
        {
            int i = b.Slots[slot];
            if (i < 0 || i >= _count || _items[i] != b) return;
            _runnable[i] = runnable;
        }

        /// <summary>Wakes the sleepers due by <paramref name="now"/>, then calls every runnable behaviour in order.</summary>
        public void Run<TMoment>(float now) where TMoment : struct, IMoment
        {
            _wakes.WakeDue(now, this);
            _walking++;
            try
            {
                int count = _count;
                int i = 0;
                // The try sits outside the loop so the loop itself stays tight; a throwing
                // behaviour is logged and the walk goes on with the next entry.
                while (i < count)
                {
                    Behaviour? current = null;
                    try
                    {
                        for (; i < count; i++)
                        {
                            // Re-read each time: an addition during the walk may grow the arrays.
                            if (!_runnable[i]) continue;
                            current = _items[i]!;
                            if (i + PrefetchAhead < count) CacheHint.Prefetch(_items[i + PrefetchAhead]);
                            TMoment.Call(current);
                        }
                    }
                    catch (Exception e)
                    {
                        Log.Error($"{current!.GetType().Name} on {current.SceneObject.Name}: {e}");
                        i++;
                    }
                }
            }
            finally
            {
                if (--_walking == 0 && _holes * 2 > _count) Compact();
            }
        }

        private void Compact()
        {
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                var b = _items[r];
                if (b == null) continue;
                b.Slots[slot] = w;
                _runnable[w] = _runnable[r];
                _items[w++] = b;
            }
            Array.Clear(_items, w, _count - w);
            Array.Clear(_runnable, w, _count - w);
            _count = w;
            _holes = 0;
        }
    }
}
