/*
 * Works out which target a scanning unit should pick, as the yardstick the scan tests hold the
 * game's own choice against. One pass over the detector gathers candidates into the caller's list,
 * which must start empty; a second compares their gaps and returns the best, or null when there
 * are none.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Units;

/// <summary>
/// The scan's rule written out plainly from the objects themselves: list the candidates in
/// detector order, then walk them keeping the best. Fills <c>enemies</c>; returns the choice.
/// </summary>
internal static class ScanRule
{
    public static WithStats? Choose(Unit scanner, WithStats? previous, List<WithStats> enemies)
    {
        foreach (var entry in scanner.detector!.detected)
        {
            if (!entry.IsActiveAndEnabled || entry.died) continue;
            if (entry.CompareTag(scanner.Tag))
            {
                var friend = entry.unit;
                // A fighting friend adds its own target, even one outside the scanner's detector,
                // and duplicates stay in the list.
                if (friend != null && friend.state == Unit.STATE.Combat && friend.attackTarget != null && friend.attackTarget.IsActiveAndEnabled)
                    enemies.Add(friend.attackTarget);
                continue;
            }
            enemies.Add(entry);
        }
        if (enemies.Count == 0) return null;
        var position = scanner.Transform.Position;
        float body = scanner.collider!.radius;
        float bonusForPrevious = scanner.withStats!.stats.attackRange - 0.5f;
        float Gap(WithStats o) => Vector3.Distance(position, o.Transform.Position) - body - o.radius;
        var best = enemies[0];
        float bestGap = Gap(best);
        foreach (var candidate in enemies.Skip(1))
        {
            if (candidate == best) continue;
            float gap = Gap(candidate);
            // Only the previous target is shielded: with attackRange 2.5 a rival must be more than
            // 2 m closer to replace it. On a tie the earlier candidate stays.
            if (bestGap > gap + (best == previous ? bonusForPrevious : 0f))
            {
                best = candidate;
                bestGap = gap;
            }
        }
        return best;
    }
}
