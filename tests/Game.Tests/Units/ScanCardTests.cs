using System.Numerics;
using Engine;
using Engine.Physics;
using Game;

namespace Game.Tests.Units;

/// <summary>
/// The scan reads small cards that the objects' owners keep current, not the objects. Each case
/// changes one thing a card copies, in the way the game or a template would, and the next scan
/// must choose as the rule written out from the objects does, and differently from before the
/// change, so that a card that missed the change shows.
/// </summary>
public class ScanCardTests
{
    public static TheoryData<string> Changes => new()
    {
        "enemy retagged", "enemy retagged with an equal copy", "scanner retagged", "enemy deactivated",
        "enemy switched off", "enemy died", "friend starts fighting", "friend's target switched off",
        "friend's unit taken away", "enemy moved", "enemy's parent moved", "enemy's radius grew",
        "enemy's collider dropped", "enemy's collider swapped", "entry written into the list", "enemy pooled again",
        "friend stops fighting", "enemy walked out", "enemy walked in",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AScanAfterAChangeChoosesAsTheObjectsDo(string change)
    {
        using var t = TestWorld.WithMap();
        var scanner = t.SpawnUnit(UnitTemplates.Swordsman, "Own", Vector3.Zero);
        // Enemies in a row from 1.5 m to 4 m ahead, friends behind the scanner, all inside its detector.
        var enemies = Enumerable.Range(0, 6)
            .Select(i => t.SpawnUnit(UnitTemplates.Swordsman, "Enemy", new Vector3(i % 2 == 0 ? -1f : 1f, 0, 1.5f + i * 0.5f)))
            .ToList();
        var friends = Enumerable.Range(0, 3)
            .Select(i => t.SpawnUnit(UnitTemplates.Swordsman, "Own", new Vector3(-1.5f + i * 1.5f, 0, -2f)))
            .ToList();
        var spare = t.SpawnUnit(UnitTemplates.Swordsman, "Own", new Vector3(30, 0, 30));
        t.Frames(2);
        // Only the scanner acts, so that nothing but the change moves between the two scans.
        foreach (var u in enemies.Concat(friends).Append(spare)) u.enabled = false;
        foreach (var f in friends) { f.state = Unit.STATE.Idle; f.attackTarget = null; }
        Assert.True(scanner.detector!.detected.Count >= 9, "the detector sees the crowd");

        var nearest = enemies[0].withStats!;
        var farthest = enemies[^1].withStats!;
        var before = ScanAsTheRuleDoes(scanner, out var listedBefore);
        Assert.Same(nearest, before);

        // A friend fights the spare far away; the scan that lists the spare becomes the one compared with.
        void FriendFightsTheSpare()
        {
            friends[0].state = Unit.STATE.Combat;
            friends[0].attackTarget = spare.withStats;
            before = ScanAsTheRuleDoes(scanner, out listedBefore);
            Assert.Contains(spare.withStats!, listedBefore);
        }

        switch (change)
        {
            case "enemy retagged": nearest.SceneObject.Tag = "Own"; break;
            case "enemy retagged with an equal copy":
                nearest.SceneObject.Tag = "Own";
                farthest.SceneObject.Tag = new string("Own".ToCharArray());
                break;
            case "scanner retagged": scanner.SceneObject.Tag = "Enemy"; break;
            case "enemy deactivated": nearest.SceneObject.SetActive(false); break;
            case "enemy switched off": nearest.enabled = false; break;
            case "enemy died": nearest.died = true; break;
            case "friend starts fighting":
                friends[0].state = Unit.STATE.Combat;
                friends[0].attackTarget = spare.withStats;
                break;
            case "friend's target switched off":
                FriendFightsTheSpare();
                spare.withStats!.enabled = false;
                break;
            case "friend's unit taken away":
                FriendFightsTheSpare();
                friends[0].withStats!.unit = null;
                break;
            case "enemy moved": farthest.Transform.Position = new Vector3(0, 0, 0.9f); break;
            case "enemy's parent moved":
                var holder = t.World.CreateObject("Holder");
                farthest.Transform.SetParent(holder.Transform);
                holder.Transform.Position = new Vector3(-farthest.Transform.LocalPosition.X, 0, 0.9f - farthest.Transform.LocalPosition.Z);
                break;
            case "enemy's radius grew": farthest.capsuleCollider!.radius = 4f; break;
            case "enemy's collider dropped":
                // Without a collider an object has no radius: the nearest's gap grows by it.
                foreach (var e in enemies.Skip(1)) e.withStats!.capsuleCollider!.radius = 1.2f;
                nearest.hasCapsuleCollider = false;
                break;
            case "enemy's collider swapped":
                var wide = farthest.SceneObject.AddComponent<CapsuleCollider>();
                wide.radius = 4f;
                farthest.capsuleCollider = wide;
                break;
            case "entry written into the list":
                scanner.detector.detected.Insert(0, spare.withStats!);
                spare.SceneObject.Tag = "Enemy";
                break;
            case "enemy pooled again":
                nearest.SceneObject.SetActive(false);
                nearest.Transform.Position = new Vector3(0, 0, 6f);
                nearest.SceneObject.SetActive(true);
                break;
            case "friend stops fighting":
                FriendFightsTheSpare();
                friends[0].state = Unit.STATE.Idle;
                break;
            case "enemy walked out":
                // The physics reports the leave; the detector drops the entry and its card together.
                nearest.Transform.Position = new Vector3(40, 0, -40);
                t.Frames(2);
                break;
            case "enemy walked in":
                spare.SceneObject.Tag = "Enemy";
                spare.Transform.Position = new Vector3(0.3f, 0, 0.8f);
                t.Frames(2);
                break;
            default: throw new ArgumentException(change);
        }

        var after = ScanAsTheRuleDoes(scanner, out var listedAfter);
        Assert.True(!ReferenceEquals(before, after) || !listedBefore.SequenceEqual(listedAfter), "the change made a difference the scan must see");
    }

    /// <summary>
    /// The target a fresh attack-move's scan picks and the candidates it lists, checked against
    /// the rule worked out from the objects just before.
    /// </summary>
    private static WithStats? ScanAsTheRuleDoes(Unit scanner, out List<WithStats> listed)
    {
        scanner.state = Unit.STATE.Idle;
        scanner.attackTarget = null;
        var expectedList = new List<WithStats>();
        var expected = ScanRule.Choose(scanner, null, expectedList);
        scanner.AttackMoveTo(new Vector3(0, 0, 30), false);
        listed = scanner.enemies.ToList();
        Assert.Same(expected, scanner.attackTarget);
        Assert.Equal(expectedList, listed);
        return scanner.attackTarget;
    }
}
