using Engine;

namespace Game.UI.Feedback;

/// <summary>Marks an object for computers only (keyboard hints, the window's own controls): a phone destroys it before its first update.</summary>
public sealed class StandaloneOnly : Behaviour
{
    protected override void Start()
    {
        if (World.IsMobilePlatform) World.Destroy(SceneObject);
    }
}
