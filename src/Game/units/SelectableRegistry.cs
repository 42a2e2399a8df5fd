using Game.Core;

namespace Game.Units;

/// <summary>The active selectable objects of a game, own and enemy, which register themselves in their game's session.</summary>
public static class SelectableRegistry
{
    /// <summary>The registry of the current game itself, not a copy, in order of registration, without duplicates.</summary>
    public static List<SelectableObject> All => GameSession.Current.Selectables;

    /// <summary>The control groups of the current game's player; none before the game's interface is prepared.</summary>
    public static IControlGroups? ControlGroups => GameSession.Current.SelectionUiState;

    // A selectable joins the registry of its own game, whichever world is current.
    public static void Add(SelectableObject selectable)
    {
        var list = GameSession.Of(selectable.World).Selectables;
        if (!list.Contains(selectable)) list.Add(selectable);
    }

    public static void Remove(SelectableObject selectable) => GameSession.Of(selectable.World).Selectables.Remove(selectable);
}
