namespace Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's world pose while active and enabled.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    public bool CastShadows { get; set; } = true;

    protected internal override void OnEnable() => World.GetSystem<RenderRegistry>().Add(this);
    protected internal override void OnDisable() => World.GetSystem<RenderRegistry>().Remove(this);
}
