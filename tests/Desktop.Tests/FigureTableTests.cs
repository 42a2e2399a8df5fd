using System.Numerics;
using Engine;
using Engine.Raylib.Drawing;

namespace Desktop.Tests;

public class FigureTableTests
{
    private static readonly Vector3 Small = new(0.2f);

    private static List<int> Parts(FigureTable table, int figure)
    {
        var parts = new List<int>();
        for (int i = table[figure].First; i >= 0; i = table.Next(i)) parts.Add(i);
        return parts;
    }

    [Fact]
    public void PartsUnderOneRootMakeOneFigureBoxedRoundAllOfThemInTheOrderTheyCame()
    {
        var world = new World();
        var a = world.CreateObject("A").Transform;
        var b = world.CreateObject("B").Transform;
        var table = new FigureTable();
        table.Clear();
        table.Add(0, a, 3, new Vector3(0, 1, 0), Small);
        table.Add(1, b, 3, new Vector3(10, 0, 0), Small);
        table.Add(2, a, 3, new Vector3(1, 0, 0), Small);
        table.Add(3, a, 3, new Vector3(0, 0, -1), Small);
        table.Finish();

        Assert.Equal(2, table.Count);
        Assert.Equal(new[] { 0, 2, 3 }, Parts(table, 0));
        Assert.Equal(new[] { 1 }, Parts(table, 1));
        var f = table[0];
        Assert.True(f.Grouped);
        Assert.Equal(3, f.Layer);
        Assert.Equal(new Vector3(-0.2f, -0.2f, -1.2f), f.Min);
        Assert.Equal(new Vector3(1.2f, 1.2f, 0.2f), f.Max);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, -0.5f), f.Center) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0.7f, 0.7f, 0.7f), f.Extents) < 1e-5f);
        // A renderer alone under its root goes by itself.
        Assert.False(table[1].Grouped);
    }

    [Fact]
    public void RenderersWithoutARootAndFiguresLargerThanTheLimitGoOneByOne()
    {
        var world = new World();
        var village = world.CreateObject("Village").Transform;
        var table = new FigureTable();
        table.Clear();
        table.Add(0, null, 0, Vector3.Zero, Small);
        table.Add(1, null, 0, Vector3.Zero, Small);
        table.Add(2, village, 0, Vector3.Zero, Small);
        table.Add(3, village, 0, new Vector3(2 * FigureTable.MaxHalfExtent + 1, 0, 0), Small);
        table.Finish();

        Assert.Equal(3, table.Count);
        Assert.Equal(new[] { 0 }, Parts(table, 0));
        Assert.Equal(new[] { 1 }, Parts(table, 1));
        Assert.Equal(new[] { 2, 3 }, Parts(table, 2));
        Assert.False(table[2].Grouped);
    }

    [Fact]
    public void AClearedTableForgetsTheLastFramesFigures()
    {
        var world = new World();
        var a = world.CreateObject("A").Transform;
        var table = new FigureTable();
        table.Clear();
        table.Add(0, a, 0, new Vector3(50, 0, 0), Small);
        table.Add(1, a, 0, new Vector3(50, 0, 0), Small);
        table.Finish();

        table.Clear();
        table.Add(0, a, 0, Vector3.Zero, Small);
        table.Finish();
        Assert.Equal(1, table.Count);
        Assert.Equal(new[] { 0 }, Parts(table, 0));
        Assert.Equal(Vector3.Zero, table[0].Center);
    }

    [Fact]
    public void ManyEntriesAndFiguresGrowTheTable()
    {
        var world = new World();
        var roots = Enumerable.Range(0, 600).Select(i => world.CreateObject("R" + i).Transform).ToArray();
        var table = new FigureTable();
        table.Clear();
        for (int i = 0; i < 3000; i++) table.Add(i, roots[i % roots.Length], 0, new Vector3(i % roots.Length, 0, 0), Small);
        table.Finish();
        Assert.Equal(roots.Length, table.Count);
        Assert.Equal(new[] { 7, 607, 1207, 1807, 2407 }, Parts(table, 7));
    }
}
