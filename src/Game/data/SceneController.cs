using Engine;

namespace Game;

/// <summary>Scene switching bound to menu controls.</summary>
public class SceneController : Component
{
    public void LoadGameScene() => GameManager.LoadScene(GameManager.GameScene);
}
