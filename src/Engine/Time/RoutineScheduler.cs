using System.Collections;

namespace Engine;

/// <summary>
/// Runs timed routines (C# iterators) at the frame phases their yields ask for: waits for the
/// physics step and for simulation seconds resume inside the step, the others with the frame.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _batch = new();
    private bool _resuming;
    // Ended routines stay in _running until the next pass sweeps them out, so that ending one
    // (every pooled effect ends its own) costs no search of the whole list.
    private int _ended;
    // Routines that have yielded a wait for the physics step / the end of the frame since those
    // phases last ran (ended ones included): with none, the phase has nothing to resume, and
    // skips copying and walking every routine.
    private int _fixedWaits;
    private int _endOfFrameWaits;
    // The earliest step a wait for simulation seconds ends at (ended routines included), so that
    // the steps before it skip the walk.
    private long _nextStepDue = long.MaxValue;

    public RoutineScheduler(World world) { _world = world; }

    public int Count => _running.Count - _ended;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner };
        co.Push(routine);
        _running.Add(co);
        (owner.Routines ??= new List<Coroutine>()).Add(co);
        // Like a call: the routine runs up to its first yield inside StartCoroutine.
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co) => End(co);

    /// <summary>Ends every routine of <paramref name="owner"/>; called on every deactivation, so it looks only at the owner's own.</summary>
    public void StopAll(Behaviour owner)
    {
        var own = owner.Routines;
        if (own == null || own.Count == 0) return;
        for (int i = own.Count - 1; i >= 0; i--)
        {
            var co = own[i];
            own.RemoveAt(i);
            if (co.IsDone) continue;
            co.IsDone = true;
            _ended++;
        }
    }

    private void End(Coroutine co)
    {
        if (co.IsDone) return;
        co.IsDone = true;
        _ended++;
        var own = co.Owner.Routines;
        if (own == null) return;
        int i = own.IndexOf(co);
        if (i < 0) return;
        own[i] = own[^1];
        own.RemoveAt(own.Count - 1);
    }

    private void Sweep()
    {
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var co = _running[r];
            if (!co.IsDone) _running[w++] = co;
        }
        _running.RemoveRange(w, _running.Count - w);
        _ended = 0;
    }

    public void ResumeFrame() => Resume(Phase.Frame);

    public void ResumeFixed()
    {
        bool stepDue = _world.Time.fixedStepCount >= _nextStepDue;
        if (_fixedWaits == 0 && !stepDue) return;
        _fixedWaits = 0;
        if (stepDue) _nextStepDue = long.MaxValue;
        Resume(Phase.Fixed);
    }

    public void ResumeEndOfFrame()
    {
        if (_endOfFrameWaits == 0) return;
        _endOfFrameWaits = 0;
        Resume(Phase.EndOfFrame);
    }

    private enum Phase { Frame, Fixed, EndOfFrame }

    private void Resume(Phase phase)
    {
        if (!_resuming && _ended > 0) Sweep();
        if (_running.Count == 0) return;
        // Routines may start or stop routines while they run: walk a copy, kept for reuse
        // (a fresh one only if a routine resumes the scheduler from inside).
        var batch = _resuming ? new List<Coroutine>() : _batch;
        bool outer = !_resuming;
        _resuming = true;
        batch.AddRange(_running);
        try
        {
            foreach (var co in batch)
            {
                if (co.IsDone) continue;
                if (!Ready(co, phase))
                {
                    // The walk passes every routine: the waits still to come name the next due step.
                    if (phase == Phase.Fixed && co.Wait is WaitForStepSeconds) NoteStepDue(co.WaitUntilStep);
                    continue;
                }
                Advance(co);
            }
        }
        finally
        {
            batch.Clear();
            if (outer) _resuming = false;
        }
    }

    private bool Ready(Coroutine co, Phase phase)
    {
        switch (co.Wait)
        {
            case WaitForEndOfFrame: return phase == Phase.EndOfFrame;
            case WaitForFixedUpdate: return phase == Phase.Fixed;
            case WaitForStepSeconds: return phase == Phase.Fixed && _world.Time.fixedStepCount >= co.WaitUntilStep;
            case WaitForSeconds: return phase == Phase.Frame && _world.Time.time >= co.WaitUntilTime;
            case WaitForSecondsRealtime: return phase == Phase.Frame && _world.Time.unscaledTime >= co.WaitUntilTime;
            case WaitUntil w: return phase == Phase.Frame && w.Condition();
            case Coroutine other: return phase == Phase.Frame && other.IsDone;
            default: return phase == Phase.Frame;
        }
    }

    private void Advance(Coroutine co)
    {
        while (true)
        {
            var top = co.Top;
            if (top == null) { Finish(co); return; }
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine of {co.Owner.GetType().Name} failed: {e}");
                Finish(co);
                return;
            }
            if (co.IsDone) return; // stopped from inside
            if (!moved) { co.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    co.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.Wait = w; co.WaitUntilTime = _world.Time.time + w.Seconds;
                    return;
                case WaitForStepSeconds s:
                    co.Wait = s;
                    co.WaitUntilStep = _world.Time.StepAfter(_world.Time.fixedStepCount, s.Seconds);
                    NoteStepDue(co.WaitUntilStep);
                    return;
                case WaitForSecondsRealtime r:
                    co.Wait = r; co.WaitUntilTime = _world.Time.unscaledTime + r.Seconds;
                    return;
                case Coroutine other when other.IsDone:
                    continue;
                default:
                    co.Wait = y;
                    if (y is WaitForFixedUpdate) _fixedWaits++;
                    else if (y is WaitForEndOfFrame) _endOfFrameWaits++;
                    return;
            }
        }
    }

    private void NoteStepDue(long step)
    {
        if (step < _nextStepDue) _nextStepDue = step;
    }

    private void Finish(Coroutine co) => End(co);
}
