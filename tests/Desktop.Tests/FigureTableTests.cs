/*
 * Checks how FigureTable gathers scene entries into figures by their root transform. A test clears
 * the table, adds entries by index and, where boxes matter, measures each figure against the entry
 * array before it reads the results. The entries of a figure form a linked chain; members make up
 * its box, while loose entries stay in the chain and only lower its lowest point.
 */
using System.Numerics;
using Engine;
using Engine.Raylib.Drawing;

namespace Desktop.Tests;

public class FigureTableTests
{
    private static readonly Vector3 Small = new(0.2f);

    /// <summary>
    /// Walks from First through Next until a negative index ends the chain, so the result shows
    /// both which entries belong to the figure and in what order.
    /// </summary>
    private static List<int> Chain(FigureTable table, int figure)
    {
        var parts = new List<int>();
        for (int i = table[figure].First; i >= 0; i = table.Next(i)) parts.Add(i);
        return parts;
    }

    private static SceneEntry At(Vector3 center, Vector3 extents) => new() { Center = center, Extents = extents };

    /// <summary>
    /// Add is given only indices, so the array passed here must hold each entry at the index it was
    /// added under.
    /// </summary>
    private static void MeasureAll(FigureTable table, SceneEntry[] entries)
    {
        for (int f = 0; f < table.Count; f++) table.Measure(f, entries);
    }

    [Fact]
    public void PartsUnderOneRootMakeOneFigureBoxedRoundItsMembersInTheOrderTheyCame()
    {
        var world = new World();
        var a = world.CreateObject("A").Transform;
        var b = world.CreateObject("B").Transform;
        var entries = new[]
        {
            At(new Vector3(0, 1, 0), Small),
            At(new Vector3(10, 0, 0), Small),
            At(new Vector3(1, 0, 0), Small),
            // A marker on another layer: under the root, but loose, and left out of the box.
            At(new Vector3(0, -5, 40), Small),
            At(new Vector3(0, 0, -1), Small),
        };
        var table = new FigureTable();
        table.Clear();
        // The roots come mixed (a, b, a, a, a): figures are numbered by the first appearance of
        // their root, and the entries of one figure need not be neighbours.
        table.Add(0, a, 3, member: true);
        table.Add(1, b, 3, member: true);
        table.Add(2, a, 3, member: true);
        table.Add(3, a, 3, member: false);
        table.Add(4, a, 3, member: true);
        MeasureAll(table, entries);

        Assert.Equal(2, table.Count);
        Assert.Equal(new[] { 0, 2, 3, 4 }, Chain(table, 0));
        Assert.Equal(new[] { 1 }, Chain(table, 1));
        Assert.False(table.IsMember(3));
        Assert.True(table.IsMember(4));
        var f = table[0];
        Assert.True(f.Grouped);
        Assert.Equal(3, f.Members);
        Assert.Equal(3, f.Layer);
        // Members 0, 2 and 4 span -0.2 to 1.2 in x and y and -1.2 to 0.2 in z, which gives the
        // centre (0.5, 0.5, -0.5) and half-extents of 0.7. Entry 3 would have stretched z to 40.2.
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, -0.5f), f.Center) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0.7f, 0.7f, 0.7f), f.Extents) < 1e-5f);
        // The lowest point counts every entry under the root, loose ones too: shadows fall that far.
        Assert.Equal(-5.2f, f.Lowest, 5);
        // A renderer alone under its root goes by itself.
        Assert.False(table[1].Grouped);
    }

    [Fact]
    public void FiguresLargerThanTheLimitOrWithoutMembersGoOneByOne()
    {
        var world = new World();
        var village = world.CreateObject("Village").Transform;
        var lines = world.CreateObject("Lines").Transform;
        // With 0.2 added at both ends, the village is 2 * MaxHalfExtent + 1.4 long, so its
        // half-extent passes the limit by 0.7.
        var entries = new[]
        {
            At(Vector3.Zero, Small),
            At(new Vector3(2 * FigureTable.MaxHalfExtent + 1, 0, 0), Small),
            At(Vector3.Zero, Small),
            At(Vector3.Zero, Small),
        };
        var table = new FigureTable();
        table.Clear();
        table.Add(0, village, 0, member: true);
        table.Add(1, village, 0, member: true);
        // Two loose entries still make a figure with a chain, but with no members it is not
        // grouped.
        table.Add(2, lines, 0, member: false);
        table.Add(3, lines, 0, member: false);
        MeasureAll(table, entries);

        Assert.Equal(2, table.Count);
        Assert.False(table[0].Grouped);
        Assert.False(table[1].Grouped);
        Assert.Equal(0, table[1].Members);
        Assert.Equal(new[] { 2, 3 }, Chain(table, 1));
    }

    [Fact]
    public void AClearedTableForgetsTheLastFramesFigures()
    {
        var world = new World();
        var a = world.CreateObject("A").Transform;
        var table = new FigureTable();
        table.Clear();
        table.Add(0, a, 0, member: true);
        table.Add(1, a, 0, member: true);
        // Both entries stand at x = 50, so anything kept past Clear would pull the next centre
        // away from zero or lengthen the chain.
        MeasureAll(table, new[] { At(new Vector3(50, 0, 0), Small), At(new Vector3(50, 0, 0), Small) });

        table.Clear();
        table.Add(0, a, 0, member: true);
        MeasureAll(table, new[] { At(Vector3.Zero, Small) });
        Assert.Equal(1, table.Count);
        Assert.Equal(new[] { 0 }, Chain(table, 0));
        Assert.Equal(Vector3.Zero, table[0].Center);
        Assert.False(table[0].Grouped);
    }

    [Fact]
    public void ManyEntriesAndFiguresGrowTheTable()
    {
        var world = new World();
        var roots = Enumerable.Range(0, 600).Select(i => world.CreateObject("R" + i).Transform).ToArray();
        var table = new FigureTable();
        table.Clear();
        // Entry i goes to root i % 600, so each root gets five entries, 600 apart. Every seventh
        // entry is loose.
        for (int i = 0; i < 3000; i++) table.Add(i, roots[i % roots.Length], 0, member: i % 7 != 0);
        Assert.Equal(roots.Length, table.Count);
        Assert.Equal(new[] { 7, 607, 1207, 1807, 2407 }, Chain(table, 7));
        // 2100 is 7 * 300 and so was added loose; 2101 is not a multiple of 7. Both flags must
        // survive the growth.
        Assert.False(table.IsMember(2100));
        Assert.True(table.IsMember(2101));
    }
}
