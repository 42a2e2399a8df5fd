using Engine;
using Game.Core;
using Game.Units;

namespace Game.Economy;

/// <summary>The unit types that stocks name: the selectable component of each unit template's sleeping copy.</summary>
public static class UnitCatalog
{
    /// <summary>The unit type of the template at <paramref name="path"/>; none, with the fault logged, when it is no unit.</summary>
    public static SelectableObject? Get(World world, string path)
    {
        var copy = TemplateCopies.Get(world, path);
        if (copy == null) return null;
        var selectable = copy.GetComponent<SelectableObject>();
        if (selectable == null)
        {
            Log.Error(path + " is no unit that a building can offer");
            return null;
        }
        // The copy never wakes, so the link its creation would make is made here.
        selectable.saveable ??= copy.GetComponent<Saveable>();
        return selectable;
    }
}
