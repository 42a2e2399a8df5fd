using Game.Core;
using Game.Units;

namespace Game.Economy;

/// <summary>One entry of a spawner's stock: a unit type and how many of it can be produced.</summary>
[Serializable]
public struct SpawnUnitStruct
{
    /// <summary>
    /// The selectable component of the unit template offered; it identifies the unit type. Save
    /// documents write it as the template's resource path (the sibling <see cref="Saveable"/>'s path).
    /// </summary>
    public SelectableObject? selectable;
    public int amount;

    public SpawnUnitStruct(SelectableObject? selectable, int amount)
    {
        this.selectable = selectable;
        this.amount = amount;
    }
}
