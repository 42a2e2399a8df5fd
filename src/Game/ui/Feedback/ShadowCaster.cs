using Engine;
using Engine.Rendering;

namespace Game.UI.Feedback;

/// <summary>Holds an object's shadow (the dark disc under a unit) and its renderer, so others can hide or tint it.</summary>
public sealed class ShadowCaster : Behaviour
{
    public SceneObject? shadow;
    public MeshRenderer? shadowRenderer;

    protected override void Start()
    {
        if (shadow != null) shadowRenderer = shadow.GetComponent<MeshRenderer>();
    }
}
