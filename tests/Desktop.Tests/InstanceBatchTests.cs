/*
 * Checks how InstanceBatch turns instances into draw groups, which are ranges of one shared
 * Instances span. Opaque copies may arrive in any order, and Finish lays them out with one group
 * for each mesh, texture and winding. AddInOrder then appends the see-through and overlay copies,
 * merging a copy only into the group right before it. Clear empties the batch for another pass.
 */
using System.Numerics;
using Engine.Raylib.Drawing;
using Engine.Rendering;

namespace Desktop.Tests;

public class InstanceBatchTests
{
    /// <summary>
    /// The meshes need no vertices, since the tests look only at which mesh a group holds.
    /// </summary>
    private static readonly Mesh Body = new() { Name = "Body" };
    private static readonly Mesh Head = new() { Name = "Head" };
    private static readonly Mesh Ground = new() { Name = "Ground" };
    private static readonly Texture2D Grass = new(1, 1);

    /// <summary>An instance recognisable by its x position.</summary>
    private static InstanceData At(float x) => new() { World = Matrix4x4.CreateTranslation(x, 0, 0) };

    /// <summary>
    /// CreateTranslation puts x in M41, so reading it back from the group's slice tells which
    /// copies are in the group and in what order.
    /// </summary>
    private static float[] Xs(InstanceBatch batch, in DrawGroup g) =>
        batch.Instances.Slice(g.Start, g.Count).ToArray().Select(i => i.World.M41).ToArray();

    [Fact]
    public void CopiesOfOneMeshTextureAndWindingShareOneDrawInTheOrderTheyCame()
    {
        var batch = new InstanceBatch();
        // The copies are interleaved, so equal ones are rarely neighbours. The eight make five
        // groups: plain Body 1, 3, 6; Head 2, 5; Ground 100; mirrored Body 4; and Body with Grass
        // 7.
        batch.AddOpaque(Body, null, false, At(1));
        batch.AddOpaque(Ground, Grass, false, At(100));
        batch.AddOpaque(Head, null, false, At(2));
        batch.AddOpaque(Body, null, false, At(3));
        batch.AddOpaque(Body, null, true, At(4));
        batch.AddOpaque(Head, null, false, At(5));
        batch.AddOpaque(Body, null, false, At(6));
        batch.AddOpaque(Body, Grass, false, At(7));
        batch.Finish();

        var groups = batch.Groups.ToArray();
        Assert.Equal(5, groups.Length);
        Assert.Equal(8, batch.Instances.Length);
        // The ranges follow each other and cover every instance once.
        int next = 0;
        // Each Start must equal the sum of the counts before it, so a gap or an overlap fails
        // here.
        foreach (var g in groups) { Assert.Equal(next, g.Start); next += g.Count; }
        Assert.Equal(8, next);

        // Single throws on a second match, so these lookups also prove that no key was split over
        // two groups.
        var body = groups.Single(g => g.Mesh == Body && g.Texture == null && !g.Mirrored);
        Assert.Equal(new[] { 1f, 3f, 6f }, Xs(batch, body));
        Assert.Equal(new[] { 2f, 5f }, Xs(batch, groups.Single(g => g.Mesh == Head)));
        Assert.Equal(new[] { 4f }, Xs(batch, groups.Single(g => g.Mesh == Body && g.Mirrored)));
        Assert.Equal(new[] { 7f }, Xs(batch, groups.Single(g => g.Mesh == Body && g.Texture == Grass)));
        Assert.All(groups, g => Assert.Equal(DrawPhase.Opaque, g.Phase));
    }

    [Fact]
    public void BigGroupsDrawFirstAndLoneThingsLikeTheGroundLast()
    {
        var batch = new InstanceBatch();
        // The lone Ground is added first and the three Body copies after a Head, so the expected
        // order of three, two and one cannot come from the order of arrival.
        batch.AddOpaque(Ground, Grass, false, At(100));
        batch.AddOpaque(Head, null, false, At(1));
        for (int i = 0; i < 3; i++) batch.AddOpaque(Body, null, false, At(10 + i));
        batch.AddOpaque(Head, null, false, At(2));
        batch.Finish();

        Assert.Equal(new[] { Body, Head, Ground }, batch.Groups.ToArray().Select(g => g.Mesh));
    }

    [Fact]
    public void SeeThroughCopiesKeepTheirOrderAndOnlyNeighboursMerge()
    {
        var batch = new InstanceBatch();
        batch.AddOpaque(Body, null, false, At(1));
        // Finish comes before the first AddInOrder, so the opaque copy takes index 0 and the
        // ordered ones line up behind it.
        batch.Finish();
        // Far to near, as the renderer sorts them: two rings, a bar, a ring.
        batch.AddInOrder(DrawPhase.Transparent, Head, null, false, At(50));
        batch.AddInOrder(DrawPhase.Transparent, Head, null, false, At(40));
        batch.AddInOrder(DrawPhase.Transparent, Body, null, false, At(30));
        batch.AddInOrder(DrawPhase.Transparent, Head, null, false, At(20));
        // The same mesh drawn over everything is a separate draw even right after.
        batch.AddInOrder(DrawPhase.Overlay, Head, null, false, At(10));

        var groups = batch.Groups.ToArray();
        Assert.Equal(new[] { DrawPhase.Opaque, DrawPhase.Transparent, DrawPhase.Transparent, DrawPhase.Transparent, DrawPhase.Overlay }, groups.Select(g => g.Phase));
        Assert.Equal(new[] { 50f, 40f }, Xs(batch, groups[1]));
        Assert.Equal(new[] { 30f }, Xs(batch, groups[2]));
        // The ring at 20 stays apart from those at 50 and 40 though the mesh is the same: joined
        // to them, it would be drawn before the bar at 30, which lies farther away.
        Assert.Equal(new[] { 20f }, Xs(batch, groups[3]));
        Assert.Equal(new[] { 10f }, Xs(batch, groups[4]));
        Assert.Equal(new[] { 1f, 50f, 40f, 30f, 20f, 10f }, batch.Instances.ToArray().Select(i => i.World.M41));
    }

    [Fact]
    public void ABatchClearedForTheNextPassKeepsNothingOfTheLast()
    {
        var batch = new InstanceBatch();
        // Leaves 1500 copies of each mesh, and then one ordered copy, so that leftovers of either
        // kind would show after Clear.
        for (int i = 0; i < 3000; i++) batch.AddOpaque(i % 2 == 0 ? Body : Head, null, false, At(i));
        batch.Finish();
        batch.AddInOrder(DrawPhase.Transparent, Head, null, false, At(-1));

        batch.Clear();
        batch.AddOpaque(Head, null, false, At(7));
        batch.AddOpaque(Head, null, false, At(8));
        batch.Finish();

        // The Body group must be gone altogether, not stay behind with a count of zero.
        var g = Assert.Single(batch.Groups.ToArray());
        Assert.Same(Head, g.Mesh);
        Assert.Equal(new[] { 7f, 8f }, Xs(batch, g));
        Assert.Equal(2, batch.Instances.Length);
    }
}
