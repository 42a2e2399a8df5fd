using Engine;

namespace Game.Units;

/// <summary>A heads-up display tile that shows one object of a multiple selection and follows its health.</summary>
public interface IHealthTile
{
    void SetHealth(float ratio, Color color);
    /// <summary>The object died: the tile is taken off the display.</summary>
    void Hide();
}
