using Engine;
using Game.Core;

namespace Game.UI;

/// <summary>Scene switching bound to menu controls.</summary>
public class SceneController : Component
{
    /// <summary>Starts the chosen game; the menu opens on this choice next time.</summary>
    public void LoadGameScene()
    {
        MenuChoice.Store(World.Settings);
        GameCourse.LoadScene(GameCourse.GameScene);
    }
}
