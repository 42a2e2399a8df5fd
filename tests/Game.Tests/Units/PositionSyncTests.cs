/*
 * Checks both ends of position syncing: how a unit applies a received position, and which recorded
 * positions are queued to send. A unit's first update divides the receiving cases: before it a
 * position is taken at once, after it small differences are dropped and large ones move the unit
 * while its model catches up.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Units;

public class PositionSyncTests
{
    [Fact]
    public void SyncPosBeforeTheFirstUpdateTeleportsAndRecordsWithoutSending()
    {
        using var t = TestWorld.WithMap();
        var unit = t.SpawnUnit(UnitTemplates.Swordsman, "Own", Vector3.Zero);
        var target = new Vector3(3, 0, 4);

        // No frame has run since the spawn, so the unit has not had its first update.
        unit.networkObject!.Send(Unit.SyncPosCall, DeliveryTarget.All, target);

        Assert.Equal(target, unit.Transform.Position);
        Assert.Equal(target, SyncManager.lastKnownPos[unit.networkObject.uid]);
        Assert.Empty(SyncManager.positionsToSend);
    }

    [Fact]
    public void SyncPosAfterTheFirstUpdateIgnoresSmallCorrectionsAndSlidesTheModelOverLargeOnes()
    {
        using var t = TestWorld.WithMap();
        var unit = t.SpawnUnit(UnitTemplates.Swordsman, "Own", Vector3.Zero);
        t.Frames(2);
        var model = unit.withStats!.model!;

        // An offset of 0.2 is ignored and the 4 below is applied, so the threshold lies somewhere
        // between.
        unit.networkObject!.Send(Unit.SyncPosCall, DeliveryTarget.All, new Vector3(0.2f, 0, 0));
        Assert.Equal(Vector3.Zero, unit.Transform.Position);

        var target = new Vector3(4, 0, 0);
        unit.networkObject.Send(Unit.SyncPosCall, DeliveryTarget.All, target);
        Assert.Equal(target, unit.Transform.Position);
        Assert.False(SyncManager.lastKnownPos.ContainsKey(unit.networkObject.uid));
        // The model starts where the unit was and slides over to it.
        Assert.True(model.Position.X < 0.5f);
        t.Step(0.25f);
        Assert.InRange(model.Position.X, 0.5f, 3.9f);
        // By 0.65 seconds in total the slide must be over, with no offset left between model and
        // unit.
        t.Step(0.4f);
        Assert.Equal(target.X, model.Position.X, 3);
        Assert.Equal(Vector3.Zero, model.LocalPosition);
    }

    /// <summary>
    /// A quarter of the time covers only about 9% of the way.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.0908f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void EaseInOutIsSlowAtBothEnds(float value, float eased) =>
        Assert.Equal(eased, SmoothTransform.EaseInOut(value), 3);

    [Fact]
    public void ARecordOfAnUnchangedPositionIsNeitherKeptNorQueued()
    {
        _ = new World();
        var p = new Vector3(1, 2, 3);

        SyncManager.RecordUnitData(Record(7, p), false);
        // At 1, a float can still hold a 1e-6 difference, so the comparison must be tolerant
        // rather than exact.
        SyncManager.RecordUnitData(Record(7, p + new Vector3(1e-6f, 0, 0)), true);
        Assert.Empty(SyncManager.positionsToSend);

        SyncManager.RecordUnitData(Record(7, p + Vector3.UnitX), true);
        // Same uid again: the later position replaces the queued one, leaving a single entry.
        SyncManager.RecordUnitData(Record(7, p + 2 * Vector3.UnitX), true);
        Assert.Equal(p + 2 * Vector3.UnitX, Assert.Single(SyncManager.positionsToSend).Value);
    }

    private static PropertyNode Record(uint uid, Vector3 position)
    {
        var node = new PropertyNode("unit");
        node.AddChild("uid", uid);
        node.AddChild("position", position);
        return node;
    }
}
