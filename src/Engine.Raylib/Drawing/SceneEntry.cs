using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib.Drawing;

/// <summary>A renderer as the frame's passes see it: its pose and world box, worked out once a frame.</summary>
internal struct SceneEntry
{
    /// <summary>The renderer drawn, or null for a particle of <see cref="Burst"/>.</summary>
    public MeshRenderer? Renderer;
    public ParticleBurst? Burst;
    public int Particle;
    public Mesh Mesh;
    /// <summary>The level of detail the current pass chose for it.</summary>
    public Mesh Drawn;
    public Matrix4x4 World;
    public Vector3 Center;
    public Vector3 Extents;
    public bool Mirrored;
    public int Layer;
    /// <summary>What the passes need of the material, read with the pose so the passes touch only the entries.</summary>
    public Material Material;
    public Texture2D? Texture;
    public Vector4 Color;
    /// <summary>The glow, with the unlit flag in its fourth component.</summary>
    public Vector4 Emission;
    public bool Overlay;
    public bool Transparent;
    /// <summary>Throws a shadow: a lit, solid, opaque mesh whose renderer casts.</summary>
    public bool Caster;
}
