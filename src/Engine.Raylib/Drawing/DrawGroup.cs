namespace Engine.Raylib.Drawing;

/// <summary>A run of instances drawn with one call: one mesh, one texture, one winding.</summary>
internal struct DrawGroup
{
    public Engine.Rendering.Mesh Mesh;
    public Engine.Rendering.Texture2D? Texture;
    /// <summary>Mirrored instances (negative scale) turn their winding around and need the other face culled.</summary>
    public bool Mirrored;
    public DrawPhase Phase;
    /// <summary>First instance in the batch's instance array.</summary>
    public int Start;
    public int Count;
}
