using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Units;

/// <summary>
/// The detectors skip their clean-up sweep while nothing can have died; over a crowd where units
/// die, lose health without leaving the volumes, are switched off, destroyed, revived from the
/// pool and written into the lists directly, the lists and every Detected event must be what a
/// sweep every time leaves.
/// </summary>
public class DetectorSweepTests
{
    private const int Crowd = 12;

    [Fact]
    public void SkippedSweepsLeaveTheListsAndEventsOfFullSweeps()
    {
        var skipping = Run(forceFullSweeps: false);
        var full = Run(forceFullSweeps: true);

        Assert.Equal(full, skipping);
    }

    [Fact]
    public void AnEntryKilledAfterAnIdleSweepIsStillSweptOut()
    {
        using var t = TestWorld.WithMap();
        var units = Spawn(t);
        t.Step(0.5f);
        var detector = units[0].detector!;
        var victim = units[1].withStats!;
        Assert.Contains(victim, detector.detected);
        // Kept inside the volumes: the collider stays on, so no exit takes it out.
        victim.hasCapsuleCollider = false;
        victim.SetHealth(0, false);
        t.Step(0.25f);

        Assert.DoesNotContain(victim, detector.detected);
    }

    [Fact]
    public void AListPutInPlaceOfTheDetectorsOwnIsSweptToo()
    {
        using var t = TestWorld.WithMap();
        var units = Spawn(t);
        t.Step(0.5f);
        var detector = units[0].detector!;
        var dead = units[1].withStats!;
        dead.hasCapsuleCollider = false;
        dead.SetHealth(0, false);
        t.Step(0.25f);
        // Brought to the same change count as the swept list, so only the swap itself tells them apart.
        var version = typeof(List<WithStats>).GetField("_version", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var replacement = new List<WithStats>(detector.detected) { dead };
        int target = (int)version.GetValue(detector.detected)!;
        Assert.True((int)version.GetValue(replacement)! <= target);
        version.SetValue(replacement, target);
        detector.detected = replacement;
        t.Step(0.25f);

        Assert.Same(replacement, detector.detected);
        Assert.DoesNotContain(dead, detector.detected);
    }

    private static List<Unit> Spawn(TestWorld t)
    {
        var units = new List<Unit>();
        for (int i = 0; i < Crowd; i++)
            units.Add(t.SpawnUnit(i % 3 == 0 ? UnitTemplates.Archer : UnitTemplates.Swordsman, "Own", new Vector3(i % 4 * 1.5f, 0, i / 4 * 1.5f)));
        return units;
    }

    /// <summary>The same script in a fresh world; the log holds every list after every frame and at every event.</summary>
    private static List<string> Run(bool forceFullSweeps)
    {
        using var t = TestWorld.WithMap();
        var units = Spawn(t);
        var log = new List<string>();
        int frame = 0;
        var detectors = units.Select(u => u.detector!).ToList();
        string Names(Detector d) => string.Join(",", d.detected.Select(s => units.FindIndex(u => u.withStats == s)));
        for (int i = 0; i < detectors.Count; i++)
        {
            var d = detectors[i];
            int index = i;
            d.Detected += (_, _) => log.Add($"{frame} event {index}: {Names(d)}");
        }

        void Frames(int n)
        {
            for (int k = 0; k < n; k++)
            {
                if (forceFullSweeps)
                {
                    // A write that leaves the list as it was still counts as a change of it.
                    foreach (var d in detectors)
                    {
                        if (d.detected.Count == 0) continue;
                        d.detected.Add(d.detected[0]);
                        d.detected.RemoveAt(d.detected.Count - 1);
                    }
                }
                t.Frames(1);
                frame++;
                for (int i = 0; i < detectors.Count; i++) log.Add($"{frame} list {i}: {Names(detectors[i])}");
            }
        }

        void OnlyTheSweepTakesOut(WithStats gone)
        {
            Assert.Contains(detectors, d => d.detected.Contains(gone));
            Frames(10);
            Assert.DoesNotContain(detectors, d => d.detected.Contains(gone));
        }

        Frames(20);
        // Killed the ordinary way: the collider goes off and the exits take it out.
        units[1].withStats!.SetHealth(0, false);
        Frames(10);
        // Killed with its collider left on: only the sweep takes it out.
        units[2].withStats!.hasCapsuleCollider = false;
        units[2].withStats!.SetHealth(0, false);
        OnlyTheSweepTakesOut(units[2].withStats!);
        // The health component alone destroyed: the collider stays, only the sweep takes it out.
        t.World.Destroy(units[3].withStats);
        OnlyTheSweepTakesOut(units[3].withStats!);
        // Switched off, alive: stays listed as before.
        units[4].withStats!.enabled = false;
        Frames(10);
        // Deactivated and destroyed objects.
        units[5].SceneObject.SetActive(false);
        Frames(10);
        t.World.Destroy(units[6].SceneObject);
        Frames(10);
        // A dead entry written straight into a list.
        detectors[7].detected.Add(units[2].withStats!);
        OnlyTheSweepTakesOut(units[2].withStats!);
        // Back from the pool after the first death's 15 seconds: the first free copy of its kind.
        Frames(460);
        var revived = t.Spawn(UnitTemplates.Swordsman, "Own", new Vector3(1.5f, 0, 0));
        Assert.Same(units[1].SceneObject, revived);
        Frames(10);
        // Health set to 0 while another detector's entry is added and removed in between.
        units[8].withStats!.hasCapsuleCollider = false;
        units[8].withStats!.SetHealth(0, false);
        units[9].SceneObject.SetActive(false);
        Frames(1);
        units[9].SceneObject.SetActive(true);
        OnlyTheSweepTakesOut(units[8].withStats!);
        return log;
    }
}
