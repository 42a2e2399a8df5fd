using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.Memory;
using Game.Core;

namespace Game.Units;

// The scan for enemies, and the unit's part in keeping the scan cards current.
public partial class Unit
{
    private const float TargetBonusOffset = 0.5f;
    // Detector entries between the one the scan weighs and the one whose card it asks the memory for.
    private const int ScanPrefetchAhead = 8;
    // The margin, relative to the distance with a floor of a millimetre, by which a candidate must
    // be farther than the best before its squared distance alone rules it out.
    private const float FarEnoughSlack = 1e-3f;

    /// <summary>
    /// When set in a game, every scan also walks the detector's objects themselves and logs an
    /// error if the cards chose otherwise. The tests set it; it doubles what a scan costs.
    /// </summary>
    internal static bool VerifyScans { get => GameSession.Current.VerifyScans; set => GameSession.Current.VerifyScans = value; }

    /// <summary>Scans whose cards chose other candidates or another target than the objects would have, while <see cref="VerifyScans"/> was set.</summary>
    internal static int ScanMismatches => Volatile.Read(ref GameSession.Current.scanMismatches);

    // The cards of the objects with health whose unit this is: normally its own object's alone.
    private ScanCard? mirror;
    private List<ScanCard>? moreMirrors;
    // The object's tag, interned, as the cards hold theirs.
    private string? internedTag;
    // Where a scan's candidates came from: one for all scans on a thread, so it stays in the
    // nearest cache, and kept, so that a scan allocates nothing.
    [ThreadStatic] private static int[]? scanPicks;

    /// <summary>
    /// Picks the nearest enemy in the detector, keeping the current target unless another is
    /// closer by more than the attack range less half a unit, and goes for it. The candidates are
    /// the detector's live entries of the other side and the targets of fighting friends, in the
    /// detector's order; the first of them starts as the best.
    /// </summary>
    private void ScanForEnemies()
    {
        if (!hasDetector) return;
        lastScanForEnemies = Time.fixedTime;
        var detected = CollectionsMarshal.AsSpan(detector!.detected);
        var cards = detector.Cards;
        var picks = scanPicks;
        if (picks == null || picks.Length < cards.Length) scanPicks = picks = new int[Math.Max(cards.Length, 2 * (picks?.Length ?? 64))];
        var position = Transform.Position;
        float body = BodyRadius;
        var previous = attackTarget;
        internedTag ??= string.Intern(Tag);
        float bonus = attackRange - TargetBonusOffset;
        int found = WeighCards(cards, picks, internedTag, position, body, previous?.card, bonus, out var bestCard);
        ListPicks(detected, cards, picks.AsSpan(0, found));
        var best = bestCard?.owner;
        if (GameSession.Of(World).VerifyScans) CompareWithObjects(detected, Tag, position, body, previous, bonus, best);
        if (best == null) return;
        attackTarget = best;

        if (state == STATE.Combat && currentCommand != null)
        {
            if (currentCommand.command == COMMAND.AttackMove)
            {
                // Resume the attack-move once this fight is over.
                queue.Insert(0, currentCommand);
                currentCommand = null;
            }
        }
        else
        {
            SetState(STATE.Combat);
        }

        // The chosen one's radius and position from its card, which holds the same values.
        endReachedDistance = attackRange + BodyRadius + bestCard!.Radius + (best.hasBuilding ? BuildingMargin : 0f);
        FollowTarget(best.Transform);
        if (attackRange + BodyRadius < Vector3.Distance(Transform.Position, bestCard.Position) - bestCard.Radius)
            ExecuteMoveCommand();
    }

    /// <summary>Fills the candidate list from the picks, in their order.</summary>
    private void ListPicks(ReadOnlySpan<WithStats> detected, ReadOnlySpan<ScanCard> cards, ReadOnlySpan<int> picks)
    {
        if (enemies.Capacity < picks.Length)
        {
            // No more candidates than entries: the detector's room is room for every scan to come.
            enemies.Clear();
            enemies.Capacity = Math.Max(picks.Length, detected.Length > 0 ? detector!.detected.Capacity : 0);
        }
        // The last scan's list is overwritten in place: a slot that already holds its candidate,
        // as most do from one scan to the next, is left as it is.
        CollectionsMarshal.SetCount(enemies, picks.Length);
        var listed = CollectionsMarshal.AsSpan(enemies);
        for (int k = 0; k < picks.Length; k++)
        {
            int pick = picks[k];
            // The entry's own card, or (complemented) the card of the friend whose target it is.
            var card = cards[pick ^ (pick >> 31)];
            var candidate = (pick >= 0 ? card : card.unitTargetCard!).owner;
            if (!ReferenceEquals(listed[k], candidate)) listed[k] = candidate;
        }
    }

    // Inlined, as are the position and radius it reads: the scan asks it of every candidate.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Gap(Vector3 position, float bodyRadius, ScanCard other) =>
        Vector3.Distance(position, other.Position) - bodyRadius - other.Radius;

    /// <summary>
    /// Weighs the candidates among the detector's cards, writing down where each came from in
    /// <paramref name="picks"/> (an entry's index for an enemy, the complement of a friend's index
    /// for the friend's target); the count of them. Candidates are told apart by their cards, one
    /// to an object. The loop calls nothing and writes no reference, so that its values stay in
    /// registers; a candidate that is not a root, whose position must be worked out, sends the
    /// rest of the walk to <see cref="WeighCardsFrom"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int WeighCards(ReadOnlySpan<ScanCard> cards, Span<int> picks, string tag, Vector3 position, float body,
        ScanCard? previous, float previousBonus, out ScanCard? chosen)
    {
        ScanCard? best = null;
        float bestGap = 0;
        int found = 0;
        int i = 0;
        for (; i < cards.Length; i++)
        {
            // The lines of a card a few places ahead are on their way while this one is weighed.
            if (i + ScanPrefetchAhead < cards.Length) PrefetchCard(cards[i + ScanPrefetchAhead]);
            if (!IsCandidate(cards[i], i, tag, out var candidate, out int pick)) continue;
            if (!candidate.isRoot) break;
            picks[found++] = pick;
            float radius = candidate.Radius;
            if (best != null)
            {
                if (candidate == best) continue;
                // Most candidates are plainly farther than the best: their squared distance says so
                // without a root. Only those that may be nearer by more than the bonus (with room to
                // spare for rounding) are weighed exactly, as before.
                float reach = bestGap - (best == previous ? previousBonus : 0f) + body + radius;
                reach += FarEnoughSlack * (1 + MathF.Abs(reach));
                var apart = position - candidate.rootPosition;
                if (reach <= 0 || apart.X * apart.X + apart.Y * apart.Y + apart.Z * apart.Z > reach * reach) continue;
            }
            float gap = Vector3.Distance(position, candidate.rootPosition) - body - radius;
            KeepBest(candidate, gap, previous, previousBonus, ref best, ref bestGap);
        }
        if (i < cards.Length) return WeighCardsFrom(i, cards, picks, found, tag, position, body, previous, previousBonus, ref best, ref bestGap, out chosen);
        chosen = best;
        return found;
    }

    /// <summary>The rest of <see cref="WeighCards"/>'s walk from entry <paramref name="i"/> on, for any position.</summary>
    private static int WeighCardsFrom(int i, ReadOnlySpan<ScanCard> cards, Span<int> picks, int found, string tag, Vector3 position,
        float body, ScanCard? previous, float previousBonus, ref ScanCard? best, ref float bestGap, out ScanCard? chosen)
    {
        for (; i < cards.Length; i++)
        {
            if (!IsCandidate(cards[i], i, tag, out var candidate, out int pick)) continue;
            picks[found++] = pick;
            KeepBest(candidate, Gap(position, body, candidate), previous, previousBonus, ref best, ref bestGap);
        }
        chosen = best;
        return found;
    }

    /// <summary>
    /// Whether entry <paramref name="i"/> gives a candidate, and which: a live entry of the
    /// other side itself, or a fighting friend's live target (a friend's target is an enemy).
    /// Tags are interned, so they are equal exactly when they are the same string.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsCandidate(ScanCard card, int i, string tag, out ScanCard candidate, out int pick)
    {
        candidate = card;
        pick = i;
        if (!card.activeAndEnabled || card.died) return false;
        if (!ReferenceEquals(card.tag, tag)) return true;
        if (!card.hasUnit || !card.unitInCombat) return false;
        var target = card.unitTargetCard;
        if (target == null || !target.activeAndEnabled) return false;
        candidate = target;
        pick = ~i;
        return true;
    }

    /// <summary>The first candidate starts as the best; a later one takes its place when nearer by more than the bonus the best enjoys as the previous target.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void KeepBest(ScanCard candidate, float gap, ScanCard? previous, float previousBonus, ref ScanCard? best, ref float bestGap)
    {
        if (best == null)
        {
            best = candidate;
            bestGap = gap;
            return;
        }
        if (candidate == best) return;
        float bonus = best == previous ? previousBonus : 0f;
        if (bestGap > gap + bonus)
        {
            best = candidate;
            bestGap = gap;
        }
    }

    /// <summary>Asks for a card's lines a few entries ahead of the walk. Only a hint: a changed layout costs speed, never results.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PrefetchCard(ScanCard card)
    {
        CacheHint.Prefetch(card, 0);
        CacheHint.Prefetch(card, 64);
    }

    /// <summary>
    /// The scan's choice worked out from the detector's objects themselves, field by field, with
    /// no card: what the cards must always agree with.
    /// </summary>
    private static WithStats? ChooseByObjects(ReadOnlySpan<WithStats> detected, string tag, Vector3 position, float body,
        WithStats? previous, float previousBonus, List<WithStats> listed)
    {
        listed.Clear();
        WithStats? best = null;
        float bestGap = 0;
        foreach (var entry in detected)
        {
            if (!entry.IsActiveAndEnabled || entry.died) continue;
            WithStats candidate = entry;
            if (entry.CompareTag(tag))
            {
                if (!entry.hasUnit || entry.unit is not { } friend) continue;
                var target = friend.attackTarget;
                if (friend.state != STATE.Combat || target == null || !target.IsActiveAndEnabled) continue;
                candidate = target;
            }
            listed.Add(candidate);
            float gap = Vector3.Distance(position, candidate.Transform.Position) - body - candidate.radius;
            if (best == null)
            {
                best = candidate;
                bestGap = gap;
                continue;
            }
            if (candidate == best) continue;
            float bonus = best == previous ? previousBonus : 0f;
            if (bestGap > gap + bonus)
            {
                best = candidate;
                bestGap = gap;
            }
        }
        return best;
    }

    [ThreadStatic] private static List<WithStats>? verifyList;

    private static bool SameEntries(List<WithStats> a, List<WithStats> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    private void CompareWithObjects(ReadOnlySpan<WithStats> detected, string tag, Vector3 position, float body,
        WithStats? previous, float bonus, WithStats? chosen)
    {
        // One list for all checks on a thread, so that checking allocates nothing either.
        var listed = verifyList ??= new List<WithStats>();
        var best = ChooseByObjects(detected, tag, position, body, previous, bonus, listed);
        if (best == chosen && SameEntries(listed, enemies)) return;
        Interlocked.Increment(ref GameSession.Of(World).scanMismatches);
        Log.Error($"{Name}'s scan cards chose {chosen?.Name ?? "nobody"} of {enemies.Count} candidates; its objects choose {best?.Name ?? "nobody"} of {listed.Count}");
    }

    protected override void OnTagCopied(string tag) => internedTag = string.Intern(tag);

    /// <summary>Writes this unit's fight into <paramref name="card"/>, now and at every change, until <see cref="StopMirroring"/>.</summary>
    internal void Mirror(ScanCard card)
    {
        if (mirror == null) mirror = card;
        else (moreMirrors ??= new()).Add(card);
        WriteCombat(card);
    }

    internal void StopMirroring(ScanCard card)
    {
        ClearCombat(card);
        if (ReferenceEquals(mirror, card))
        {
            mirror = null;
            if (moreMirrors is { Count: > 0 })
            {
                mirror = moreMirrors[0];
                moreMirrors.RemoveAt(0);
            }
        }
        else moreMirrors?.Remove(card);
    }

    private void WriteMirrors()
    {
        if (mirror != null) WriteCombat(mirror);
        if (moreMirrors != null)
            foreach (var card in moreMirrors) WriteCombat(card);
    }

    private void WriteCombat(ScanCard card)
    {
        card.unitInCombat = _state == STATE.Combat;
        card.unitTargetCard = _attackTarget?.card;
    }

    /// <summary>A card whose object has no unit: it has no fight to show.</summary>
    private static void ClearCombat(ScanCard card)
    {
        card.unitInCombat = false;
        card.unitTargetCard = null;
    }
}
