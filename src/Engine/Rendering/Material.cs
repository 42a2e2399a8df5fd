using System.Numerics;

namespace Engine.Rendering;

/// <summary>How a mesh is coloured: a tint with alpha, an optional texture, lit or unlit.</summary>
public sealed class Material
{
    public Material() { }
    public Material(Color color, bool unlit = false) { this.color = color; Unlit = unlit; }

    public string Name { get; set; } = "Material";
    public Color color = Color.White;
    public Texture2D? Texture { get; set; }
    /// <summary>Shift of the texture's coordinates (a sector picture slid to show an angle).</summary>
    public Vector2 TextureOffset { get; set; }
    /// <summary>Unlit materials ignore the sun (markers, effects, interface-like objects in the world).</summary>
    public bool Unlit { get; set; }
    /// <summary>Drawn after the opaque objects, with blending; true when alpha is below 1 too.</summary>
    public bool Transparent { get; set; }
    /// <summary>Drawn on top of everything (no depth test), for markers that must stay visible.</summary>
    public bool Overlay { get; set; }
    /// <summary>Emissive add-on so team colours and effects glow a little.</summary>
    public Color emission = Color.Black;

    public bool IsTransparent => Transparent || color.a < 0.999f;

    public Material Clone() => new(color, Unlit) { Name = Name, Texture = Texture, TextureOffset = TextureOffset, Transparent = Transparent, Overlay = Overlay, emission = emission };
}
