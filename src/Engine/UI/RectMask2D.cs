namespace Engine.UI;

/// <summary>Clips the drawing and the hit test of its subtree to its own rectangle.</summary>
public sealed class RectMask2D : Behaviour
{
}
