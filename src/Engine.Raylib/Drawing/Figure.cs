using System.Numerics;

namespace Engine.Raylib.Drawing;

/// <summary>One figure of the frame: its parts as a chain of entries and the box round them.</summary>
internal struct Figure
{
    public int Layer;
    public int First;
    public int Last;
    public int Count;
    public Vector3 Min;
    public Vector3 Max;
    public Vector3 Center;
    public Vector3 Extents;
    /// <summary>Culled and detailed as one; otherwise each part goes by itself.</summary>
    public bool Grouped;
}
