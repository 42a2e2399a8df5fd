/*
 * Pins down which grid cells a building type covers and how its model is turned and shifted for a
 * direction. One overload of GetGridPositionList takes a plain size and centres it on the given
 * cell; the other takes a direction and starts from the given cell as its corner.
 */
using Engine;
using Game.Construction;

namespace Game.Tests.Construction;

public class PlacedObjectTypeTests
{
    [Theory]
    [InlineData(3, 3, 9, 11, 9, 11)]
    [InlineData(2, 2, 10, 11, 10, 11)]
    [InlineData(3, 2, 9, 11, 9, 10)]
    [InlineData(1, 1, 10, 10, 10, 10)]
    public void FootprintAtTenTenCoversTheseCells(int width, int height, int x0, int x1, int z0, int z1)
    {
        var cells = PlacedObjectTypeSO.GetGridPositionList(new Vector2Int(10, 10), width, height);
        // The list comparison is sensitive to order, so x must be the outer loop here. An odd
        // width of 3 at 10 covers 9 to 11, while an even width of 2 covers 10 and 11.
        var expected = new List<Vector2Int>();
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                expected.Add(new Vector2Int(x, z));
        Assert.Equal(expected, cells);
    }

    [Theory]
    [InlineData(PlacedObjectTypeSO.Dir.Down, 0, 0, 0)]
    [InlineData(PlacedObjectTypeSO.Dir.Left, 90, 0, 3)]
    [InlineData(PlacedObjectTypeSO.Dir.Up, 180, 3, 2)]
    [InlineData(PlacedObjectTypeSO.Dir.Right, 270, 2, 0)]
    [InlineData((PlacedObjectTypeSO.Dir)7, 0, 0, 0)]
    public void DirectionTables(PlacedObjectTypeSO.Dir dir, int angle, int ox, int oz)
    {
        // With a 3 by 2 type the offsets show which side is used: Left moves z by the width, Right
        // moves x by the height, and an undefined direction falls back to zeros.
        var type = new PlacedObjectTypeSO { width = 3, height = 2 };
        Assert.Equal(angle, type.GetRotationAngle(dir));
        Assert.Equal(new Vector2Int(ox, oz), type.GetRotationOffset(dir));
    }

    [Fact]
    public void SidewaysFootprintsRunFromTheOffset()
    {
        // Left swaps the sides, so 2 by 3 covers x 1 to 3 and z 1 to 2.
        var cells = PlacedObjectTypeSO.GetGridPositionList(new Vector2Int(1, 1), PlacedObjectTypeSO.Dir.Left, 2, 3);
        Assert.Equal(6, cells.Count);
        Assert.Equal(new Vector2Int(1, 1), cells[0]);
        Assert.Equal(new Vector2Int(3, 2), cells[^1]);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    [InlineData(-1, 3)]
    public void AnEmptySizeHasNoCells(int width, int height) =>
        Assert.Empty(PlacedObjectTypeSO.GetGridPositionList(Vector2Int.zero, width, height));
}
