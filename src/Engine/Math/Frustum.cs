using System.Numerics;

namespace Engine;

/// <summary>
/// The six planes of a view volume, taken from a view-projection matrix (row vectors, clip
/// depth -w..w as OpenGL has it), for drawing only what a camera or the sun's depth map can see.
/// The test is conservative: a box near a corner of the volume may pass although it is outside.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // clip = (x, y, z, 1) * m, so each clip coordinate is a dot product with a column of m.
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = cw + cx;
        _right = cw - cx;
        _bottom = cw + cy;
        _top = cw - cy;
        _near = cw + cz;
        _far = cw - cz;
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool Intersects(Vector3 center, Vector3 extents) =>
        Inside(_left, center, extents) && Inside(_right, center, extents) &&
        Inside(_bottom, center, extents) && Inside(_top, center, extents) &&
        Inside(_near, center, extents) && Inside(_far, center, extents);

    private static bool Inside(Vector4 plane, Vector3 c, Vector3 e) =>
        plane.X * c.X + plane.Y * c.Y + plane.Z * c.Z + plane.W
        + MathF.Abs(plane.X) * e.X + MathF.Abs(plane.Y) * e.Y + MathF.Abs(plane.Z) * e.Z >= 0;

    /// <summary>
    /// The world box around a local box carried by <paramref name="localToWorld"/>: its centre moved
    /// and its half size grown to hold the turned and scaled box.
    /// </summary>
    public static void TransformBounds(in Bounds local, in Matrix4x4 localToWorld, out Vector3 center, out Vector3 extents)
    {
        var m = localToWorld;
        var c = local.center;
        var e = local.extents;
        center = new Vector3(
            c.X * m.M11 + c.Y * m.M21 + c.Z * m.M31 + m.M41,
            c.X * m.M12 + c.Y * m.M22 + c.Z * m.M32 + m.M42,
            c.X * m.M13 + c.Y * m.M23 + c.Z * m.M33 + m.M43);
        extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
    }
}
