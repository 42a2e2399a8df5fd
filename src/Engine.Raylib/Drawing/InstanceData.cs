using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Drawing;

/// <summary>
/// What one drawn copy of a mesh sends to the GPU: its world matrix (whose rows GLSL reads as the
/// columns of the model matrix, so it goes up untransposed), its colour and its glow, with the
/// unlit flag in the glow's fourth component.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public const int Stride = 96;
    public const int ColorOffset = 64;
    public const int EmissionOffset = 80;

    public Matrix4x4 World;
    public Vector4 Color;
    public Vector4 Emission;
}
