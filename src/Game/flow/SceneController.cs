using Engine;
using Game.UI;

namespace Game.Flow;

/// <summary>Scene switching bound to menu controls.</summary>
public class SceneController : Component
{
    /// <summary>Starts the chosen game; the menu opens on this choice next time.</summary>
    public void LoadGameScene()
    {
        MenuChoice.Store(World.Settings);
        GameManager.LoadScene(GameManager.GameScene);
    }
}
