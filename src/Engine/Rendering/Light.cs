namespace Engine.Rendering;

/// <summary>A directional light shining along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public Color color = new(1f, 0.97f, 0.9f);
    public float intensity = 1f;
    public bool shadows = true;

    protected internal override void OnEnable() => World.GetSystem<RenderRegistry>().Add(this);
    protected internal override void OnDisable() => World.GetSystem<RenderRegistry>().Remove(this);
}
