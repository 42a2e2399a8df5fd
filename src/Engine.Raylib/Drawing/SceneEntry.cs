using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib.Drawing;

/// <summary>A renderer as the frame's passes see it: its pose and world box, worked out once a frame.</summary>
internal struct SceneEntry
{
    public MeshRenderer Renderer;
    public Mesh Mesh;
    /// <summary>The level of detail the current pass chose for it.</summary>
    public Mesh Drawn;
    public Matrix4x4 World;
    public Vector3 Center;
    public Vector3 Extents;
    public bool Mirrored;
    public int Layer;
}
