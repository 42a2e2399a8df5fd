/*
 * Checks the rules of control groups directly on the UI state, without camera or key input.
 * StoreFixture supplies units, a selection and the list of published UI messages. Tests select,
 * call the group methods, and compare the group's members, each unit's own controlGroups list and
 * the number of messages. Messages are cleared right before the step under test, so that setup
 * does not count.
 */
using Game;

namespace Game.Tests.Input;

public class ControlGroupTests
{
    private const int Key1 = 49, Key2 = 50;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so groups and messages start
    /// empty every time.
    /// </summary>
    private readonly StoreFixture _f = new();

    [Theory]
    [InlineData("")]
    [InlineData("Enemy")]
    [InlineData("Enemy,Own")]
    [InlineData("Untagged,Own")]
    public void SelectionThatIsEmptyOrLedByANonOwnObjectIsNotGrouped(string tagList)
    {
        // Dropping empty entries turns the empty string into no tags and thus an empty selection.
        // Otherwise it would yield one unit with an empty tag.
        var tags = tagList.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var units = tags.Select((t, i) => _f.Unit("u" + i, t)).ToArray();
        _f.Select(units);

        _f.ui.SetControlGroup(Key1);
        _f.ui.AddToControlGroup(Key1);

        Assert.Empty(_f.uiMessages);
        Assert.Empty(_f.ui.GetControlGroups());
        Assert.All(units, u => Assert.Empty(u.controlGroups));
    }

    [Fact]
    public void OnlyTheFirstSelectedObjectDecidesWhetherTheSelectionIsGrouped()
    {
        var own = _f.Unit("own");
        var enemy = _f.Unit("enemy", "Enemy");
        _f.Select(own, enemy);

        _f.ui.SetControlGroup(Key1);

        Assert.Equal(new[] { own, enemy }, _f.ui.GetControlGroups()[Key1]);
        // One message is published for the whole change, not one per member.
        Assert.Single(_f.uiMessages);
    }

    [Fact]
    public void SettingAGroupAgainReplacesItAndFormerMembersLeaveSilently()
    {
        var a = _f.Unit("a");
        var b = _f.Unit("b");
        var c = _f.Unit("c");
        _f.Select(a, b);
        _f.ui.SetControlGroup(Key1);
        _f.Select(c);
        _f.ui.SetControlGroup(Key1);
        _f.uiMessages.Clear();

        Assert.Equal(new[] { c }, _f.ui.GetControlGroups()[Key1]);
        // Replacing a group does not touch the lists of its former members, so a still names Key1.
        // Deactivating it below then asks for a removal that finds nothing and publishes nothing.
        Assert.Equal(new[] { Key1 }, a.controlGroups);

        a.SceneObject.SetActive(false);

        Assert.Empty(_f.uiMessages);
        Assert.Equal(new[] { c }, _f.ui.GetControlGroups()[Key1]);
    }

    [Fact]
    public void AddingAnOverlappingSelectionAppendsOnlyNewMembersInSelectionOrder()
    {
        var a = _f.Unit("a");
        var b = _f.Unit("b");
        var c = _f.Unit("c");
        var d = _f.Unit("d");
        _f.Select(b, a);
        _f.ui.SetControlGroup(Key1);
        _f.Select(d, b, c);
        _f.uiMessages.Clear();

        _f.ui.AddToControlGroup(Key1);

        // The group was b, a and the selection is d, b, c. b is already a member and is skipped,
        // so d and c are appended in that order.
        Assert.Equal(new[] { b, a, d, c }, _f.ui.GetControlGroups()[Key1]);
        Assert.Single(_f.uiMessages);
        Assert.All(new[] { a, b, c, d }, u => Assert.Equal(new[] { Key1 }, u.controlGroups));
    }

    [Fact]
    public void AddingToAMissingGroupCreatesItFromTheSelection()
    {
        var a = _f.Unit("a");
        var b = _f.Unit("b");
        _f.Select(a, b);

        _f.ui.AddToControlGroup(Key2);

        Assert.Equal(new[] { a, b }, _f.ui.GetControlGroups()[Key2]);
        Assert.Equal(new[] { Key2 }, b.controlGroups);
        Assert.Single(_f.uiMessages);
    }

    [Fact]
    public void DeactivatingAMemberOfTwoGroupsPublishesTwiceAndLeavesBothButNotTheSelection()
    {
        var a = _f.Unit("a");
        var b = _f.Unit("b");
        _f.Select(a, b);
        var selection = _f.ui.GetSelected();
        _f.ui.SetControlGroup(Key1);
        _f.ui.SetControlGroup(Key2);
        _f.uiMessages.Clear();

        a.SceneObject.SetActive(false);

        // Each group that loses the unit publishes its own message. The unit's list keeps both
        // keys, and the selection fetched earlier still holds it.
        Assert.Equal(2, _f.uiMessages.Count);
        Assert.Equal(new[] { b }, _f.ui.GetControlGroups()[Key1]);
        Assert.Equal(new[] { b }, _f.ui.GetControlGroups()[Key2]);
        Assert.Equal(new[] { Key1, Key2 }, a.controlGroups);
        Assert.Equal(new[] { a, b }, selection);
    }

    [Fact]
    public void GroupsMadeFromOneSelectionDoNotShareMembers()
    {
        var a = _f.Unit("a");
        var b = _f.Unit("b");
        _f.Select(a);
        _f.ui.SetControlGroup(Key1);
        _f.ui.SetControlGroup(Key2);

        _f.Select(b);
        // Both groups came from the same selection, so this append would also show up in Key1 if
        // they shared one list.
        _f.ui.AddToControlGroup(Key2);

        Assert.Equal(new[] { a }, _f.ui.GetControlGroups()[Key1]);
        Assert.Equal(new[] { a, b }, _f.ui.GetControlGroups()[Key2]);
    }

    [Fact]
    public void GroupEmptiedByItsLastMemberKeepsItsKey()
    {
        var a = _f.Unit("a");
        _f.Select(a);
        _f.ui.SetControlGroup(Key1);

        a.SceneObject.SetActive(false);

        // An emptied group stays in the dictionary as an empty list, so readers must handle a
        // present key without members.
        Assert.True(_f.ui.GetControlGroups().TryGetValue(Key1, out var group));
        Assert.Empty(group!);
    }

    [Fact]
    public void RemovingAnObjectAGroupDoesNotHoldPublishesNothing()
    {
        var a = _f.Unit("a");
        var stranger = _f.Unit("stranger");
        _f.Select(a);
        _f.ui.SetControlGroup(Key1);
        _f.uiMessages.Clear();

        // Two misses are covered: a group that exists without the object, and a key that has no
        // group at all.
        _f.ui.RemoveFromControlGroup(Key1, stranger);
        _f.ui.RemoveFromControlGroup(Key2, a);

        Assert.Empty(_f.uiMessages);
        Assert.Equal(new[] { a }, _f.ui.GetControlGroups()[Key1]);
    }

    [Fact]
    public void ReactivatedObjectDoesNotRejoinItsGroups()
    {
        var a = _f.Unit("a");
        _f.Select(a);
        _f.ui.SetControlGroup(Key1);
        a.SceneObject.SetActive(false);
        _f.uiMessages.Clear();

        a.SceneObject.SetActive(true);
        // A second deactivation is what would publish a message if the object had rejoined when it
        // was activated.
        a.SceneObject.SetActive(false);

        Assert.Empty(_f.ui.GetControlGroups()[Key1]);
        Assert.Empty(_f.uiMessages);
    }
}
