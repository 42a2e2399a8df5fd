using Engine;
using Game;

namespace Game.Tests.Core;

/// <summary>A fresh bus and UI state store, the messages they publish, and selectable objects to group.</summary>
public sealed class StoreFixture
{
    public readonly World world = new();
    public readonly UIStateCurrent ui = new();
    public readonly List<UIStateChanged> uiMessages = new();
    public readonly List<PlayerStateChanged> playerMessages = new();

    public StoreFixture()
    {
        RTSSelection.uiState = ui;
        Message.Subscribe<UIStateChanged>(uiMessages.Add, this);
        Message.Subscribe<PlayerStateChanged>(playerMessages.Add, this);
    }

    public SelectableObject Unit(string name, string tag = "Own")
    {
        var o = world.CreateObject(name);
        o.Tag = tag;
        return o.AddComponent<SelectableObject>();
    }

    /// <summary>Selects the given objects through the store (one message) and forgets the messages so far.</summary>
    public void Select(params SelectableObject[] objects)
    {
        ui.SetSelected(objects.ToList());
        uiMessages.Clear();
    }
}
