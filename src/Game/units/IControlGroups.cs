namespace Game.Units;

/// <summary>The player's control groups, as a selectable object leaving the game sees them.</summary>
public interface IControlGroups
{
    /// <summary>Takes one object out of one group; silent when the group does not hold it.</summary>
    void RemoveFromControlGroup(int keyCode, SelectableObject selectable);
}
