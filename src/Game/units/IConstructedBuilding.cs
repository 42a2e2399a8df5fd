namespace Game.Units;

/// <summary>A building under construction as its builder sees it.</summary>
public interface IConstructedBuilding
{
    /// <summary>The unit constructing it; none when nobody is.</summary>
    Unit? builder { get; set; }
}
