/*
 * Specifies the store that holds the interface's state: setters publish one message per call,
 * messages carry the live record, and Init replaces the record silently. StoreFixture resets the
 * bus and collects the messages in uiMessages. Because the record and the selection list are
 * shared by reference, a receiver can see values newer than the message it is handling.
 */
using Game;

namespace Game.Tests.Core;

public class UIStateCurrentTests
{
    private readonly StoreFixture _f = new();

    /// <summary>
    /// These names must match the cases in Call. A name without a case would call nothing, and the
    /// first count check would fail.
    /// </summary>
    public static TheoryData<string> Setters => new() { "SetState", "SetSelected", "SetSpawner", "SetSpawnables", "SetActiveGameTip" };

    private void Call(string setter)
    {
        var ui = _f.ui;
        switch (setter)
        {
            case "SetState": ui.SetState(UIState.ACTION_STATE.Move); break;
            case "SetSelected": ui.SetSelected(new List<SelectableObject> { _f.Unit("a") }); break;
            case "SetSpawner": ui.SetSpawner(null); break;
            case "SetSpawnables": ui.SetSpawnables(new Dictionary<SelectableObject, int> { [_f.Unit("b")] = 2 }); break;
            case "SetActiveGameTip": ui.SetActiveGameTip(new GameTip("clickTip", "Click a unit", 1)); break;
        }
    }

    [Theory]
    [MemberData(nameof(Setters))]
    public void EverySetterPublishesOneMessagePerCallEvenWhenTheValueIsUnchanged(string setter)
    {
        // The setter runs twice with the same kind of value; SetState(Move), for instance, changes
        // nothing the second time but must still publish.
        Call(setter);
        Assert.Single(_f.uiMessages);

        Call(setter);
        Assert.Equal(2, _f.uiMessages.Count);
    }

    [Fact]
    public void MessagesCarryTheStoresLiveRecord()
    {
        _f.ui.SetState(UIState.ACTION_STATE.Attack);
        _f.ui.SetActiveGameTip(new GameTip("moveTip", "Move", 2));

        Assert.Same(_f.uiMessages[0].state, _f.uiMessages[1].state);
        Assert.Equal(UIState.ACTION_STATE.Attack, _f.uiMessages[1].state.actionState);
        // The first message was sent before the tip was set and shows it all the same, because it
        // holds the shared record.
        Assert.Equal("moveTip", _f.uiMessages[0].state.activeGameTip.name);
        Assert.Equal(UIState.ACTION_STATE.Attack, _f.ui.GetState());
    }

    [Fact]
    public void SetterCalledByAReceiverIsSeenByLaterReceiversOfTheEarlierMessage()
    {
        var seen = new List<(UIState.ACTION_STATE, int)>();
        int messageNo = 0;
        var changer = new object();
        Message.Subscribe<UIStateChanged>(_ =>
        {
            messageNo++;
            // Limited to the first message, since a setter called on each message would publish
            // without end.
            if (messageNo == 1) _f.ui.SetState(UIState.ACTION_STATE.Build);
        }, changer);
        // Must subscribe after the changer so that it runs second. It notes the state together
        // with the number of the message being handled.
        Message.Subscribe<UIStateChanged>(m => seen.Add((m.state.actionState, messageNo)), new object());

        _f.ui.SetState(UIState.ACTION_STATE.Move);

        // The second receiver still handles message 1, but the shared record already says Build.
        Assert.Equal(new[] { (UIState.ACTION_STATE.Build, 1), (UIState.ACTION_STATE.Build, 2) }, seen);
    }

    [Fact]
    public void InitStartsAFreshRecordWithoutAMessage()
    {
        var selection = new List<SelectableObject> { _f.Unit("a") };
        _f.ui.SetSelected(selection);
        _f.ui.SetState(UIState.ACTION_STATE.Build);
        // The setters above have published, so the list is emptied to leave just what Init sends.
        _f.uiMessages.Clear();

        _f.ui.Init();

        Assert.Empty(_f.uiMessages);
        Assert.Equal(UIState.ACTION_STATE.Default, _f.ui.GetState());
        Assert.Empty(_f.ui.GetSelected());
        Assert.Empty(_f.ui.GetControlGroups());
        // A fresh record has the default tip, which shows that Init drops the old values along
        // with the selection and groups.
        Assert.Equal(default, _f.ui.GetActiveGameTip());

        var installed = new UIState { actionState = UIState.ACTION_STATE.Attack };
        // This overload installs the given record, as the Attack state shows, and is just as
        // silent.
        _f.ui.Init(installed);
        Assert.Empty(_f.uiMessages);
        Assert.Equal(UIState.ACTION_STATE.Attack, _f.ui.GetState());
    }

    [Fact]
    public void SelectionIsHandedOutByReference()
    {
        var selection = new List<SelectableObject> { _f.Unit("a") };

        _f.ui.SetSelected(selection);

        // No copy is made, so changing the list after the call changes the stored selection and
        // what earlier messages show.
        Assert.Same(selection, _f.ui.GetSelected());
        Assert.Same(selection, _f.uiMessages[0].state.selected);
    }

    [Theory]
    [InlineData("other", "Click a unit", 1)]
    [InlineData("clickTip", "other", 1)]
    [InlineData("clickTip", "Click a unit", 2)]
    public void GameTipsDifferWhenAnyFieldDiffers(string name, string desc, int position)
    {
        var tip = new GameTip("clickTip", "Click a unit", 1);

        Assert.Equal(new GameTip("clickTip", "Click a unit", 1), tip);
        // Tips compare by value. Each row changes one field, so leaving a field out of the
        // comparison fails its row.
        Assert.NotEqual(new GameTip(name, desc, position), tip);
    }
}
