/*
 * Checks where horizontal, vertical and grid layout groups put their children. A test places a
 * container, adds a group, creates children with nothing but a size, and compares their screen
 * rectangles through PlacementTests.AssertRect. No test steps the host after adding children, so
 * GetScreenRect, the hit test and the draw list must give the settled layout on their own.
 * Expected values are in pixels from the lower-left corner of the screen, at a scale of 1.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutGroupTests
{
    private static (UiFixture ui, RectTransform row) Container()
    {
        var ui = new UiFixture();
        // The row covers x 100 to 600 and y 100 to 180; expected positions in the tests that use
        // it are counted from these edges.
        var row = UIBuilder.CreateRect(ui.Root, "Row").Place(Vector2.Zero, new Vector2(100, 100), new Vector2(500, 80));
        return (ui, row);
    }

    /// <summary>
    /// Sets only the size. The position is left to the group on the parent, and creation order is
    /// the order in the layout.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float w = 60, float h = 40)
    {
        var c = UIBuilder.CreateRect(parent.Transform, name);
        c.sizeDelta = new Vector2(w, h);
        return c;
    }

    [Fact]
    public void HorizontalGroupLinesChildrenUpWithPaddingAndSpacing()
    {
        var (_, row) = Container();
        var g = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 5, 5);
        g.spacing = 4;
        var a = Child(row, "A");
        var hidden = Child(row, "Hidden");
        var b = Child(row, "B", 30);
        var gone = Child(row, "Gone");
        hidden.Transform.LocalScale = Vector3.Zero;
        gone.SceneObject.SetActive(false);

        // Upper-left: from the padding on, the zero-scaled tile keeps its place, the inactive one leaves none.
        PlacementTests.AssertRect(new Rect(110, 180 - 5 - 40, 60, 40), a.GetScreenRect());
        // B starts at 110 + 60 + 4 + 60 + 4 = 238: A, then the full 60 units of the zero-scaled
        // tile, with a spacing after each.
        PlacementTests.AssertRect(new Rect(110 + 60 + 4 + 60 + 4, 135, 30, 40), b.GetScreenRect());
        Assert.Equal(0f, hidden.GetScreenRect().width);
    }

    [Fact]
    public void CentredHorizontalGroupSharesTheSlack()
    {
        var (_, row) = Container();
        var g = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.childAlignment = TextAnchor.MiddleCenter;
        g.spacing = 10;
        var a = Child(row, "A", 100);
        Child(row, "B", 100);
        // 210 of 500 used: 145 on each side; vertically centred.
        PlacementTests.AssertRect(new Rect(245, 120, 100, 40), a.GetScreenRect());
    }

    /// <summary>
    /// The column spans x 100 to 300 and y 100 to 400, which padding cuts to 110 to 290 and 105 to
    /// 395. Upper left: A sits at 395 - 40 = 355 and B at 355 - 4 - 20 = 331. Lower right: B rests
    /// on 105 and A on 105 + 20 + 4 = 129. Expanded: each child gets (290 - 4) / 2 = 143 in height
    /// and the full 180 in width.
    /// </summary>
    [Theory]
    // Upper left, own sizes: from the top padding down, spacing between.
    [InlineData(TextAnchor.UpperLeft, false, false, 110, 355, 60, 40, 110, 331, 30, 20)]
    // Lower right: the slack goes above and to the left.
    [InlineData(TextAnchor.LowerRight, false, false, 230, 129, 60, 40, 260, 105, 30, 20)]
    // Expanded and width-controlled: the inner rectangle shared out, less the spacing.
    [InlineData(TextAnchor.MiddleCenter, true, true, 110, 252, 180, 143, 110, 105, 180, 143)]
    public void VerticalGroupStacksChildrenFromTheTop(TextAnchor alignment, bool expandHeight, bool controlWidth,
        float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh)
    {
        var ui = new UiFixture();
        var column = UIBuilder.CreateRect(ui.Root, "Column").Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 300));
        var g = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 5, 5);
        g.spacing = 4;
        g.childAlignment = alignment;
        g.childForceExpandHeight = expandHeight;
        g.childControlWidth = controlWidth;
        var a = Child(column, "A");
        var b = Child(column, "B", 30, 20);
        PlacementTests.AssertRect(new Rect(ax, ay, aw, ah), a.GetScreenRect());
        PlacementTests.AssertRect(new Rect(bx, by, bw, bh), b.GetScreenRect());
    }

    [Fact]
    public void GridFillsRowsFromTheUpperLeft()
    {
        var ui = new UiFixture();
        var grid = UIBuilder.CreateRect(ui.Root, "Grid").Place(Vector2.Zero, Vector2.Zero, new Vector2(230, 300));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(70, 50);
        g.spacing = new Vector2(10, 5);
        g.padding = RectOffset.All(0);
        var cells = Enumerable.Range(0, 5).Select(i => Child(grid, "C" + i)).ToList();

        // Two columns need 70 + 10 + 70 = 150 and three need 230. A width of 160 therefore holds
        // two, while 230 holds exactly three, as no spacing is counted after the last column.
        Assert.Equal(2, g.ColumnsFor(5, 230 - 70));
        Assert.Equal(3, g.ColumnsFor(5, 230));
        PlacementTests.AssertRect(new Rect(0, 250, 70, 50), cells[0].GetScreenRect());
        PlacementTests.AssertRect(new Rect(160, 250, 70, 50), cells[2].GetScreenRect());
        // Index 4 is the second cell of the second row: x is 70 + 10 = 80 and y is 300 - 50 - 5 -
        // 50 = 195. The cell size replaces the 60 by 40 that Child gave it.
        PlacementTests.AssertRect(new Rect(80, 195, 70, 50), cells[4].GetScreenRect());
    }

    [Fact]
    public void FixedColumnCountWrapsAfterThatManyCells()
    {
        var ui = new UiFixture();
        var grid = UIBuilder.CreateRect(ui.Root, "Grid").Place(Vector2.Zero, Vector2.Zero, new Vector2(1000, 300));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(50, 50);
        g.constraint = GridConstraint.FixedColumnCount;
        // The grid is 1000 wide and could hold many more cells of 50, so the third cell starts a
        // second row only because of the constraint.
        g.constraintCount = 2;
        var cells = Enumerable.Range(0, 3).Select(i => Child(grid, "C" + i)).ToList();
        PlacementTests.AssertRect(new Rect(0, 200, 50, 50), cells[2].GetScreenRect());
    }

    [Fact]
    public void DrawListAndHitTestUseTheGroupsPlacement()
    {
        var (ui, row) = Container();
        row.SceneObject.AddComponent<HorizontalLayoutGroup>().spacing = 10;
        UIBuilder.CreateImage(row.Transform, "First", Color.Red).rectTransform.sizeDelta = new Vector2(50, 80);
        UIBuilder.CreateImage(row.Transform, "Second", Color.Blue).rectTransform.sizeDelta = new Vector2(50, 80);
        // First takes x 100 to 150 and the spacing runs to 160, so x 165 falls just inside Second.
        // The hit test is asked before any draw list is built, so it can't lean on that for the
        // placement.
        Assert.Equal(new[] { "Second" }, ui.NamesAt(100 + 65, 140));
        var second = ui.World.UI.BuildDrawList().Single(c => c.Color == Color.Blue);
        PlacementTests.AssertRect(new Rect(160, 100, 50, 80), second.Rect);
    }
}
