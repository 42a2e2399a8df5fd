/*
 * Checks grid path finding from a query's two points to the status and corners it returns, over
 * small maps built from walls, boxes and agents' obstacles. Each test builds a NavScene, places
 * its shapes, calls Scan to sample them into the grid and then asks for paths or single cells.
 * Shapes placed before Scan are in the grid. Later ones count only through UpdateRegion or a
 * NavObstacle. Every test has its own scene, so nothing carries over between them.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;

namespace Engine.Tests.Navigation;

public class PathGraphTests
{
    /// <summary>
    /// Ends of a query whose straight line runs through the origin, so anything blocking the origin
    /// must bend the path.
    /// </summary>
    private static readonly Vector3 West = new(-5, 0, 0), East = new(5, 0, 0);

    [Fact]
    public void OpenGroundGivesTheStraightLine()
    {
        var s = new NavScene().Scan();
        var start = new Vector3(-8, 0, -7.3f);
        var end = new Vector3(8.2f, 0, 8);

        var path = s.Path(start, end);

        Assert.Equal(PathStatus.Complete, path.status);
        // Exact equality: the query points themselves are the corners, not the centres of their
        // cells, and no corner is left between them.
        Assert.Equal(new[] { start, end }, path.corners);
    }

    [Fact]
    public void PathGoesAroundAWallAndStaysClearOfIt()
    {
        var s = new NavScene();
        s.Wall(-0.5f, -6, 0.5f, 6);
        s.Scan();

        var path = s.Path(West, East);

        Assert.Equal(PathStatus.Complete, path.status);
        Assert.True(path.corners.Count > 2);
        Assert.Equal(East, path.corners[^1]);
        Assert.True(s.Walkable(path.corners));
        // The shortest way round keeps 0.3 from the wall: 2 x sqrt(4.2^2 + 6.3^2) + 1.6 = 16.7. Passing through
        // the first free cell centres (0.75 out) makes it 17.9; anything longer is a detour.
        Assert.InRange(path.Length, 16.7f, 18f);
    }

    [Fact]
    public void PathUsesTheGapInAWallAcrossTheWholeMap()
    {
        var s = new NavScene();
        s.Wall(-0.5f, -20, 0.5f, -1);
        s.Wall(-0.5f, 1, 0.5f, 20);
        s.Scan();

        // Both ends lie at z = 4, outside the gap of -1 to 1, so the direct line meets the wall
        // and the path must turn aside to get through.
        var path = s.Path(new Vector3(-5, 0, 4), new Vector3(5, 0, 4));

        Assert.Equal(PathStatus.Complete, path.status);
        Assert.True(s.Walkable(path.corners));
        // Single also fails a path that crosses x = 0 from west to east more than once. Counting X
        // >= 0 on one side only keeps a corner lying exactly on x = 0 from being counted twice.
        var crossing = path.corners.Zip(path.corners.Skip(1)).Single(p => p.First.X < 0 && p.Second.X >= 0);
        // Share of the leg covered when it reaches x = 0. A leg from (-1, 0.8) to (3, 0.4) in x
        // and z gives t = 1 / 4, so it crosses at z = 0.7.
        float t = -crossing.First.X / (crossing.Second.X - crossing.First.X);
        Assert.InRange(crossing.First.Z + (crossing.Second.Z - crossing.First.Z) * t, -1f, 1f);
    }

    [Fact]
    public void AGapNarrowerThanTheClearanceIsClosed()
    {
        var s = new NavScene();
        // The gap is 0.5 wide, less than the 0.6 that a clearance of 0.3 on both sides takes up.
        s.Wall(-0.5f, -20, 0.5f, -0.25f);
        s.Wall(-0.5f, 0.25f, 0.5f, 20);
        s.Scan();

        var path = s.Path(new Vector3(-5, 0, 0), new Vector3(5, 0, 0));

        Assert.NotEqual(PathStatus.Complete, path.status);
    }

    [Theory]
    [InlineData(1.5f, PathStatus.Partial)]   // the room's outside lies within the snap distance of its middle
    [InlineData(9f, PathStatus.Invalid)]     // nothing reachable within 8 of the middle
    public void EnclosedPointIsNotReached(float roomHalf, PathStatus expected)
    {
        var s = new NavScene();
        s.Room(roomHalf);
        s.Scan();
        var inside = new Vector3(0.2f, 0, 0.1f);

        var path = s.Path(new Vector3(-15, 0, -15), inside);

        Assert.Equal(expected, path.status);
        if (expected == PathStatus.Invalid)
        {
            Assert.Empty(path.corners);
            return;
        }
        var end = path.corners[^1];
        // The larger of |X| and |Z| measures distance from the middle in squares, like the room
        // itself: for a half size of 1.5 the end must lie outside the square of 2.5.
        Assert.True(MathF.Max(MathF.Abs(end.X), MathF.Abs(end.Z)) > roomHalf + 1, "the partial path ends outside the room");
        Assert.True(Mathf.PlanarDistance(end, inside) <= s.Graph.MaxSnapDistance);
        Assert.True(s.Walkable(path.corners));
    }

    [Fact]
    public void RegionUpdateAfterABuildingAppearsAndGoes()
    {
        var s = new NavScene().Scan();
        Assert.Equal(2, s.Path(West, East).corners.Count);

        var building = s.Physics.Box("House", new Vector3(0, 1.5f, 0), new Vector3(4, 3, 4), Layers.Building);
        Assert.Equal(2, s.Path(West, East).corners.Count);   // a scanned grid changes only when told

        // Only the named area has to be sampled again for the house to block the way.
        s.Graph.UpdateRegion(building.bounds);
        var around = s.Path(West, East);
        Assert.Equal(PathStatus.Complete, around.status);
        Assert.True(around.corners.Count > 2);
        Assert.True(s.Walkable(around.corners));

        // A building that goes names its area first and switches its collider off after.
        s.Graph.UpdateRegion(building.bounds);
        // The path below is straight again without another call, so the region named above must be
        // read after this line, not at the moment of UpdateRegion.
        building.enabled = false;
        Assert.Equal(2, s.Path(West, East).corners.Count);
    }

    [Fact]
    public void ObstacleCarvesWhileEnabledAndFollowsItsObject()
    {
        var s = new NavScene().Scan();
        var box = s.Physics.Box("Crate", new Vector3(0, 1, 0), new Vector3(3, 2, 3), Layers.Default);
        var obstacle = box.SceneObject.AddComponent<NavObstacle>();

        // No time passes between adding the component and this check: the carving has to be in
        // place at once, without a scan or a region update.
        Assert.False(s.Graph.IsWalkable(Vector3.Zero));
        Assert.True(s.Path(West, East).corners.Count > 2);

        box.Transform.Position = new Vector3(0, 1, 10);
        // Unlike enabling and disabling, a move is given a moment of simulated time to reach the
        // grid. Both the old place and the new one are checked, so the old carving must be lifted
        // too.
        s.Seconds(0.05f);
        Assert.True(s.Graph.IsWalkable(Vector3.Zero));
        Assert.False(s.Graph.IsWalkable(new Vector3(0, 0, 10)));

        // The crate's collider stays on, so it is the component alone that blocks these cells.
        obstacle.enabled = false;
        Assert.True(s.Graph.IsWalkable(new Vector3(0, 0, 10)));
    }

    [Fact]
    public void TwoCarvingsOfOneCellNeedBothRemoved()
    {
        var s = new NavScene().Scan();
        var a = s.Physics.Box("A", new Vector3(0, 1, 0), new Vector3(2, 2, 2)).SceneObject.AddComponent<NavObstacle>();
        var b = s.Physics.Box("B", new Vector3(0.5f, 1, 0), new Vector3(2, 2, 2)).SceneObject.AddComponent<NavObstacle>();

        a.enabled = false;
        // The point x = 0.2 lies in both boxes, A from -1 to 1 and B from -0.5 to 1.5. A plain
        // blocked flag cleared by the first removal would open it too early.
        Assert.False(s.Graph.IsWalkable(new Vector3(0.2f, 0, 0)));
        b.enabled = false;
        Assert.True(s.Graph.IsWalkable(new Vector3(0.2f, 0, 0)));
    }

    [Fact]
    public void StartInsideABuildingLeavesFromTheNearestFreeCell()
    {
        var s = new NavScene();
        s.Physics.Box("House", new Vector3(0, 1.5f, 0), new Vector3(6, 3, 6), Layers.Building);
        s.Scan();

        var path = s.Path(new Vector3(0.4f, 0, 0.2f), new Vector3(12, 0, 0));

        Assert.Equal(PathStatus.Complete, path.status);
        Assert.True(s.Graph.IsWalkable(path.corners[1]));
        // The first leg leads out of the house over blocked cells, so only the corners after the
        // start can be held to walkable ground.
        Assert.True(s.Walkable(path.corners.Skip(1).ToList()));
    }

    [Fact]
    public void EndInsideABuildingGivesAPartialPathToItsSide()
    {
        var s = new NavScene();
        s.Physics.Box("House", new Vector3(0, 1.5f, 0), new Vector3(6, 3, 6), Layers.Building);
        s.Scan();

        var path = s.Path(new Vector3(-12, 0, 0), Vector3.Zero);

        Assert.Equal(PathStatus.Partial, path.status);
        // The house's side is at x = -3. With cells of 0.5 the first free centre is 0.75 out, at
        // -3.75, which the range holds.
        Assert.InRange(path.corners[^1].X, -3.9f, -3.2f);
    }

    [Theory]
    [InlineData("NaN start")]
    [InlineData("infinite end")]
    [InlineData("end off the map")]
    [InlineData("start off the map")]
    [InlineData("not scanned")]
    [InlineData("empty grid")]
    public void BadQueriesAreInvalid(string what)
    {
        var s = new NavScene();
        // The width has to be set before Scan, which then runs on a grid without cells.
        if (what == "empty grid") s.Graph.Width = 0;
        if (what != "not scanned") s.Scan();
        // Each case spoils one thing and leaves the rest at West and East, so the invalid result
        // can be put down to it.
        var start = what switch { "NaN start" => new Vector3(float.NaN, 0, 0), "start off the map" => new Vector3(-30, 0, 0), _ => West };
        var end = what switch { "infinite end" => Mathf.NoPoint, "end off the map" => new Vector3(500, 0, 0), _ => East };
        var path = new NavPath();

        Assert.False(s.World.Navigation.CalculatePath(start, end, path));
        Assert.Equal(PathStatus.Invalid, path.status);
        Assert.Empty(path.corners);
    }

    [Fact]
    public void QueryWithinOneCellIsTheDirectStep()
    {
        var s = new NavScene().Scan();
        var a = new Vector3(0.1f, 0, 0.1f);
        // Both points fall in the cell from 0 to 0.5 on each axis, yet they must stay two corners
        // and not merge or move to its centre.
        var b = new Vector3(0.3f, 0, 0.35f);
        var path = s.Path(a, b);
        Assert.Equal(PathStatus.Complete, path.status);
        Assert.Equal(new[] { a, b }, path.corners);
    }

    [Fact]
    public void WithAGroundMaskOnlyCellsOverGroundAreWalkable()
    {
        var s = new NavScene();
        // The ground reaches 10 from the origin each way, so the two points checked below lie half
        // a metre inside and outside its edge.
        s.Physics.Ground(y: 0, width: 20, length: 20);
        s.Graph.GroundMask = Layers.GetMask("Terrain");
        s.Scan();

        Assert.True(s.Graph.IsWalkable(new Vector3(9.5f, 0, 0)));
        Assert.False(s.Graph.IsWalkable(new Vector3(10.5f, 0, 0)));
        // The end is 4 past the edge, within the snap distance, which makes the path partial and
        // not invalid.
        Assert.Equal(PathStatus.Partial, s.Path(Vector3.Zero, new Vector3(14, 0, 0)).status);
    }
}
