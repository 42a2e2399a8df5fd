using Engine;

namespace Game.Flow;

/// <summary>Turns the menu's camera slowly around the clearing.</summary>
public class MenuCameraSpin : Behaviour
{
    /// <summary>Degrees per second of real time.</summary>
    public float speed = 3f;

    protected override void Update() => Transform.Rotate(0, speed * Time.unscaledDeltaTime, 0);
}
