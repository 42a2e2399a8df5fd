/*
 * Checks PropertyNode, a tree of named values used to carry building data. BuildData makes a fresh
 * node with values of several types, and the tests read them back by name and type. Reading is
 * forgiving: a number converts when it fits, and anything missing or unreadable gives the caller's
 * default instead of an exception.
 */
using System.Numerics;
using Game;

namespace Game.Tests.Network;

public class PropertyNodeTests
{
    private static PropertyNode BuildData()
    {
        var node = new PropertyNode();
        node.AddChild("center", new Vector3(12.5f, 0, -3));
        node.AddChild("health", 9);
        node.AddChild("position", new Vector3(10, 0, -5));
        node.AddChild("origin", (10, 11));
        node.AddChild("path", "Templates/Buildings/Barracks");
        node.AddChild("playerID", 0);
        node.AddChild("width", 3);
        node.AddChild("height", 2);
        return node;
    }

    [Fact]
    public void BuildDataReadsBackItsTypedChildrenInOrder()
    {
        var node = BuildData();
        // SetChild on a name not yet present appends, which is why "builder" comes last in the
        // order below.
        node.SetChild("builder", 42u);

        Assert.Equal(new[] { "center", "health", "position", "origin", "path", "playerID", "width", "height", "builder" },
            node.children!.Select(c => c.name));
        Assert.Equal(new Vector3(12.5f, 0, -3), node.GetChild<Vector3>("center"));
        Assert.Equal(9, node.GetChild<int>("health"));
        Assert.Equal((10, 11), node.GetChild<(int, int)>("origin"));
        Assert.Equal("Templates/Buildings/Barracks", node.GetChild<string>("path"));
        Assert.Equal(3, node.GetChild<int>("width"));
        Assert.Equal(42u, node.GetChild<uint>("builder"));
    }

    [Fact]
    public void SettingAChildTwiceKeepsOneChildWithTheNewValue()
    {
        var node = BuildData();

        node.SetChild("builder", 5u);
        // The name is present by now, so the value is replaced and no second child appears.
        node.SetChild("builder", 6u);

        Assert.Equal(1, node.children!.Count(c => c.name == "builder"));
        Assert.Equal(6u, node.GetChild<uint>("builder"));
    }

    [Theory]
    [InlineData("health", 9u)]
    [InlineData("width", 3u)]
    [InlineData("playerID", 0u)]
    public void WholeNumberIsReadAsAnotherNumericTypeWhenItFits(string key, uint expected)
    {
        // The values are stored as int and converted on reading, so 9 comes back as 9u or 9f.
        Assert.Equal(expected, BuildData().GetChild<uint>(key));
        Assert.Equal((float)expected, BuildData().GetChild<float>(key));
    }

    [Fact]
    public void MissingOrUnreadableChildGivesTheDefault()
    {
        var node = BuildData();
        // Does not fit a uint, so reading it as one gives the default 0 and not a wrapped
        // 4294967295.
        node.AddChild("negative", -1);

        Assert.Equal(7, node.GetChild("nothing", 7));
        Assert.Equal(0u, node.GetChild<uint>("negative"));
        Assert.Equal(-2, node.GetChild("path", -2));
        // Conversion works between numbers only here: a stored int is not turned into text, nor a
        // text into a number or vector.
        Assert.Null(node.GetChild<string>("health"));
        Assert.Equal(Vector3.Zero, node.GetChild<Vector3>("path"));
    }

    [Fact]
    public void ChildrenHoldTheirOwnChildren()
    {
        var record = new PropertyNode("unit");
        record.AddChild("uid", 5u);
        // AddChild returns the new node, so a child without a value can serve as a container for
        // further children.
        var inner = record.AddChild("nested");
        inner.AddChild("position", new Vector3(1, 0, 2.5f));

        Assert.Equal(new Vector3(1, 0, 2.5f), record.GetChild("nested")!.GetChild<Vector3>("position"));
        Assert.True(record.RemoveChild("uid"));
        Assert.Null(record.GetChild("uid"));
        Assert.Equal(0, new PropertyNode("leaf").ChildCount);
        // A leaf has a null children list, not an empty one, so code that walks children must
        // check for null or use ChildCount.
        Assert.Null(new PropertyNode("leaf").children);
    }
}
