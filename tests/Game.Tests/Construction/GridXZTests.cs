/*
 * Checks how a grid of square cells on the XZ plane turns world positions into cell indexes and
 * back, holds one object per cell and reports writes. The tests build grids through the Grid
 * helper or the constructor, passing a factory that makes a Cell for an index pair. They then
 * compare lookups, raised events and the order in which the factory ran.
 */
using System.Numerics;
using Engine;
using Game.Construction;

namespace Game.Tests.Construction;

public class GridXZTests
{
    private sealed class Cell { }

    private static GridXZ<Cell> Grid(int w = 30, int h = 30, float cs = 10) => new(w, h, cs, Vector3.Zero, (_, _, _) => new Cell());

    [Theory]
    [InlineData(9.99f, 0)]
    [InlineData(10f, 1)]
    [InlineData(-0.01f, 0)]
    [InlineData(-25f, 0)]
    [InlineData(299.9f, 29)]
    [InlineData(300f, 30)]
    public void WorldXMapsToItsCellAndNegativesToZero(float worldX, int expected)
    {
        var g = Grid();
        // Low values are raised to 0 but high ones are not capped: with cells of 10, 299.9 gives
        // 29, while 300 gives 30, one past the last column, where the lookup returns null.
        g.GetXZ(new Vector3(worldX, 5, 0), out int x, out int z);
        Assert.Equal(expected, x);
        Assert.Equal(0, z);
        Assert.Equal(expected < 30, g.GetGridObject(x, z) != null);
    }

    [Fact]
    public void WorldPositionIsTheCellCornerPlusTheOrigin()
    {
        var g = new GridXZ<Cell>(4, 4, 2.5f, new Vector3(-10, 0, 5), (_, _, _) => new Cell());
        // Per axis this is origin + index * cell size: -10 + 2 * 2.5 = -5 and 5 + 3 * 2.5 = 12.5.
        Assert.Equal(new Vector3(-5, 0, 12.5f), g.GetWorldPosition(2, 3));
        g.GetXZ(new Vector3(-5, 0, 12.5f), out int x, out int z);
        Assert.Equal((2, 3), (x, z));
    }

    [Fact]
    public void WritesOutsideTheGridChangeNothingAndRaiseNoEvent()
    {
        var g = Grid();
        var events = new List<(int, int)>();
        g.OnGridObjectChanged += (_, e) => events.Add((e.x, e.z));
        var v = new Cell();
        g.SetGridObject(-1, 0, v);
        g.SetGridObject(30, 0, v);
        Assert.Empty(events);
        g.SetGridObject(4, 7, v);
        Assert.Equal(new[] { (4, 7) }, events);
        Assert.Same(v, g.GetGridObject(4, 7));
    }

    [Fact]
    public void ValidateClampsIntoTheGrid()
    {
        // 35 drops to the last index, 29, and -2 rises to 0.
        Assert.Equal(new Vector2Int(29, 0), Grid().ValidateGridPosition(new Vector2Int(35, -2)));
    }

    [Fact]
    public void ConstructorFillsCellsXMajor()
    {
        var order = new List<(int, int)>();
        _ = new GridXZ<Cell>(2, 3, 1, Vector3.Zero, (_, x, z) => { order.Add((x, z)); return new Cell(); });
        Assert.Equal(new[] { (0, 0), (0, 1), (0, 2), (1, 0), (1, 1), (1, 2) }, order);
    }

    [Fact]
    public void ANegativeSizeGivesAGridWithoutCells()
    {
        var g = Grid(-3, 5);
        Assert.Equal(0, g.GetWidth());
        Assert.Null(g.GetGridObject(0, 0));
    }
}
