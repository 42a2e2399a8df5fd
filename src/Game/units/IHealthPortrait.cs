using Engine;

namespace Game.Units;

/// <summary>The heads-up display portrait that shows a lone selected object and follows its health.</summary>
public interface IHealthPortrait
{
    void SetHealth(int health, int maxHealth, Color color);
    /// <summary>The object died: the portrait is taken off the display.</summary>
    void Hide();
}
