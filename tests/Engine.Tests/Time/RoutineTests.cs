/*
 * Checks when routines started on a behaviour resume and what ends them early. Make builds a
 * headless world with 0.1 s frames and one owner; Mark and StepMark are routines that log around a
 * single wait; the tests then advance time through the host or the world and compare the log. The
 * physics step is 0.02 s, so a frame at normal time scale holds five steps. Where a test calls
 * RunFrame by hand it calls EndFrame too, because end-of-frame waits resume only there.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Time;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    private static (HeadlessHost host, Host b) Make()
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        var b = host.World.CreateObject("h").AddComponent<Host>();
        return (host, b);
    }

    /// <summary>
    /// The start entry is logged before the wait is handed over and the end entry only after it
    /// resumes, so a log with start but no end means the routine is still waiting or was stopped.
    /// </summary>
    private static IEnumerator Mark(List<string> log, object wait, string label)
    {
        log.Add(label + ":start");
        yield return wait;
        log.Add(label + ":end");
    }

    [Fact]
    public void RoutineRunsToItsFirstYieldInsideStart()
    {
        // No frame is stepped here, so the start entry can only have been written during the
        // StartCoroutine call.
        var (_, b) = Make();
        var log = new List<string>();
        b.StartCoroutine(Mark(log, new WaitForSeconds(1), "a"));
        Assert.Equal(new[] { "a:start" }, log);
    }

    [Fact]
    public void GameSecondsStallUnderTimeScaleZeroWhileRealSecondsRunOn()
    {
        var (host, b) = Make();
        var log = new List<string>();
        host.World.Time.timeScale = 0;
        b.StartCoroutine(Mark(log, new WaitForSeconds(0.25f), "game"));
        b.StartCoroutine(Mark(log, new WaitForSecondsRealtime(0.25f), "real"));
        // Ten frames are 1 s of real time, well past 0.25 s, while game time has not moved at all.
        host.Step(10);
        Assert.Contains("real:end", log);
        Assert.DoesNotContain("game:end", log);

        host.World.Time.timeScale = 1;
        // The game wait still needs its full 0.25 s, which three frames of 0.1 s cover.
        host.Step(3);
        Assert.Contains("game:end", log);
    }

    [Fact]
    public void WaitForSecondsEndsOnTheFrameTheTimeIsReached()
    {
        var (host, b) = Make();
        var log = new List<string>();
        b.StartCoroutine(Mark(log, new WaitForSeconds(0.3f), "a"));
        // Two frames reach 0.2 s, short of 0.3 s; the third reaches it and must resume the routine
        // in that same frame.
        host.Step(2);
        Assert.DoesNotContain("a:end", log);
        host.Step(1);
        Assert.Contains("a:end", log);
    }

    [Fact]
    public void NextFrameAndEndOfFrameResumeInTheirPhases()
    {
        var (host, b) = Make();
        var log = new List<string>();
        b.StartCoroutine(Mark(log, null!, "next"));
        b.StartCoroutine(Mark(log, WaitForEndOfFrame.Instance, "eof"));
        // RunFrame and EndFrame are called apart so the log can be read between the two phases. A
        // null wait ends in the first, an end-of-frame wait in the second.
        host.World.RunFrame(0.1f);
        Assert.Contains("next:end", log);
        Assert.DoesNotContain("eof:end", log);
        host.World.EndFrame();
        Assert.Contains("eof:end", log);
    }

    [Fact]
    public void PhysicsStepWaitsResumeOncePerStepWhoeverStartsThem()
    {
        var (host, b) = Make();
        var steps = new List<string>();
        // Waits before it logs, so the entry numbered i belongs to the routine's step i + 1 after
        // its start.
        IEnumerator EveryStep(string label, int times)
        {
            for (int i = 0; i < times; i++)
            {
                yield return WaitForFixedUpdate.Instance;
                steps.Add(label + i);
            }
        }
        IEnumerator Spawner()
        {
            yield return WaitForFixedUpdate.Instance;
            steps.Add("spawn");
            // Started inside the step's pass: it waits for the next step.
            b.StartCoroutine(EveryStep("child", 2));
        }
        host.World.RunFrame(0.1f); // nothing waits yet: five steps pass with no routine
        host.World.EndFrame();
        b.StartCoroutine(EveryStep("a", 3));
        b.StartCoroutine(Spawner());
        host.World.RunFrame(0.06f); // three steps
        // Step one logs a0 and spawn, and the child only begins to wait. Step two logs a1 and
        // child0, step three a2 and child1. Within a step, routines resume in the order in which
        // they began waiting.
        Assert.Equal(new[] { "a0", "spawn", "a1", "child0", "a2", "child1" }, steps);
        host.World.EndFrame();
    }

    [Fact]
    public void AnEndOfFrameWaitStartedAtTheEndOfAFrameWaitsForTheNextOne()
    {
        var (host, b) = Make();
        var log = new List<string>();
        IEnumerator Chain()
        {
            yield return WaitForEndOfFrame.Instance;
            log.Add("first");
            b.StartCoroutine(Mark(log, WaitForEndOfFrame.Instance, "second"));
        }
        // The first EndFrame resumes Chain, which starts Mark during that same pass. If the pass
        // also picked up new waits, second:end would already show after one frame.
        b.StartCoroutine(Chain());
        host.Step(1);
        Assert.Equal(new[] { "first", "second:start" }, log);
        host.Step(1);
        Assert.Equal(new[] { "first", "second:start", "second:end" }, log);
        host.Step(1);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void NestedRoutinesAndWaitingOnAnotherRoutine()
    {
        var (host, b) = Make();
        var log = new List<string>();
        IEnumerator Outer()
        {
            // Yielding the enumerator itself runs it as a nested routine, whereas below the handle
            // of a separately started routine is yielded. Outer must stay suspended until the
            // inner one ends in both cases.
            yield return Mark(log, new WaitForSeconds(0.1f), "inner");
            log.Add("outer:after-inner");
            var other = b.StartCoroutine(Mark(log, new WaitForSeconds(0.2f), "other"));
            yield return other;
            log.Add("outer:done");
        }
        b.StartCoroutine(Outer());
        host.Step(10);
        Assert.Equal(new[] { "inner:start", "inner:end", "outer:after-inner", "other:start", "other:end", "outer:done" }, log);
    }

    [Fact]
    public void DeactivatingTheOwnerStopsItsRoutines()
    {
        var (host, b) = Make();
        var log = new List<string>();
        b.StartCoroutine(Mark(log, new WaitForSeconds(0.1f), "a"));
        // Switched off and on with no frame between: the routine is dropped at once, and
        // reactivating the owner does not bring it back.
        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        host.Step(5);
        Assert.DoesNotContain("a:end", log);
    }

    [Fact]
    public void StoppedRoutineNeverResumes()
    {
        var (host, b) = Make();
        var log = new List<string>();
        var co = b.StartCoroutine(Mark(log, new WaitForSeconds(0.1f), "a"));
        b.StopCoroutine(co);
        host.Step(5);
        // A stopped routine counts as done although it never reached its end.
        Assert.True(co.IsDone);
        Assert.DoesNotContain("a:end", log);
    }

    [Fact]
    public void StoppingOneOwnersRoutinesLeavesTheOthersRunningAndTheCountTrue()
    {
        var (host, a) = Make();
        var other = host.World.CreateObject("other").AddComponent<Host>();
        var log = new List<string>();
        var stopped = a.StartCoroutine(Mark(log, new WaitForSeconds(0.25f), "a1"));
        a.StartCoroutine(Mark(log, new WaitForSeconds(0.25f), "a2"));
        var kept = other.StartCoroutine(Mark(log, new WaitForSeconds(0.25f), "b"));
        var early = other.StartCoroutine(Mark(log, new WaitForSeconds(0.05f), "early"));
        a.StopCoroutine(stopped);
        // Four were started and one stopped, leaving three. Deactivating the first owner drops a2
        // as well, leaving two.
        Assert.Equal(3, host.World.Routines.Count);

        a.SceneObject.SetActive(false);
        Assert.Equal(2, host.World.Routines.Count);
        // One frame of 0.1 s passes the 0.05 s wait but not the 0.25 s one, so only early ends.
        // Three more frames bring the total to 0.4 s and end b.
        host.Step(1);
        Assert.True(early.IsDone);
        Assert.Equal(1, host.World.Routines.Count);
        host.Step(3);

        Assert.True(stopped.IsDone);
        Assert.True(kept.IsDone);
        Assert.Equal(0, host.World.Routines.Count);
        Assert.Equal(new[] { "a1:start", "a2:start", "b:start", "early:start", "early:end", "b:end" }, log);
    }

    /// <summary>
    /// Logs the label, the step count and whether it resumed inside a physics step, so a:25:step
    /// means step 25 and not the frame around it.
    /// </summary>
    private static IEnumerator StepMark(List<string> log, World world, float seconds, string label)
    {
        yield return new WaitForStepSeconds(seconds);
        log.Add($"{label}:{world.Time.fixedStepCount}:{(world.Time.InFixedStep ? "step" : "frame")}");
    }

    [Theory]
    [InlineData(0.1f, 0.5f, 25)]   // started before any step: counts from step 0
    [InlineData(0.1f, 0.02f, 1)]
    [InlineData(1f / 144f, 0.3f, 15)]
    [InlineData(0.25f, 0.3f, 15)]  // many steps a frame: resumes in the very step, not at the frame's end
    public void SimulationSecondsResumeInsideTheStepTheirTimeIsReached(float frameSeconds, float wait, long step)
    {
        var host = new HeadlessHost(frameSeconds: frameSeconds);
        var b = host.World.CreateObject("h").AddComponent<Host>();
        var log = new List<string>();
        b.StartCoroutine(StepMark(log, host.World, wait, "a"));
        // The extra 0.1 s makes sure the frames reach the wait's end. The expected step is the
        // wait over 0.02 s: 0.3 s gives 15, which at 0.25 s a frame lies partway through a frame's
        // steps.
        host.StepSeconds(wait + 0.1f);
        Assert.Equal(new[] { $"a:{step}:step" }, log);
    }

    [Fact]
    public void SimulationSecondsYieldedBetweenStepsCountFromTheLastStepAndStallWithTheSteps()
    {
        var (host, b) = Make();
        host.Step(3);   // 0.3 s: 15 steps
        var log = new List<string>();
        // Yielded after step 15, so 0.2 s, or ten steps, ends in step 25. The twenty frames at
        // time scale zero run no steps and bring it no closer.
        b.StartCoroutine(StepMark(log, host.World, 0.2f, "a"));
        host.World.Time.timeScale = 0;
        host.Step(20);
        Assert.Empty(log);
        host.World.Time.timeScale = 1;
        host.Step(3);
        Assert.Equal(new[] { "a:25:step" }, log);
    }
}
