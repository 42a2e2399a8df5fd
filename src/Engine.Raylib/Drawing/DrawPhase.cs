namespace Engine.Raylib.Drawing;

/// <summary>When a group is drawn within a camera's pass; each phase has its own depth and blend state.</summary>
internal enum DrawPhase
{
    /// <summary>Solid surfaces, in any order.</summary>
    Opaque,
    /// <summary>See-through surfaces, back to front, without writing depth.</summary>
    Transparent,
    /// <summary>Markers drawn over everything, in the order they come.</summary>
    Overlay,
}
