using System.Numerics;

namespace Engine.Raylib.Drawing;

/// <summary>The renderers under one root this frame, as a chain of entries, and the box round its figure's parts.</summary>
internal struct Figure
{
    /// <summary>The root's layer, which the figure's parts share.</summary>
    public int Layer;
    public int First;
    public int Last;
    public int Members;
    public Vector3 Center;
    public Vector3 Extents;
    /// <summary>The lowest point of any entry's box under the root.</summary>
    public float Lowest;
    /// <summary>The members are culled and detailed as one; otherwise each goes by itself.</summary>
    public bool Grouped;
}
