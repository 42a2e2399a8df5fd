using Engine;

namespace Game.UI.Feedback;

/// <summary>Marks an object for phones only (touch controls): a computer destroys it before its first update.</summary>
public sealed class MobileOnly : Behaviour
{
    protected override void Start()
    {
        if (!World.IsMobilePlatform) World.Destroy(SceneObject);
    }
}
