using Engine;

namespace Game.Flow;

/// <summary>Scene switching bound to menu controls.</summary>
public class SceneController : Component
{
    public void LoadGameScene() => GameManager.LoadScene(GameManager.GameScene);
}
