using Game.Economy;

namespace Game.Data.Maps;

/// <summary>One gold pickup of a map.</summary>
public sealed class MapPickupData
{
    public float[] position = { 0, 0, 0 };
    /// <summary>The gold it pays; negative amounts read as 0.</summary>
    public int gold = PickupTemplates.DefaultGold;
}
