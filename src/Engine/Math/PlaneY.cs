using System.Numerics;

namespace Engine;

/// <summary>An infinite plane n·p + d = 0.</summary>
public readonly struct PlaneY
{
    public Vector3 Normal { get; }
    public float Distance { get; }

    public PlaneY(Vector3 normal, Vector3 point)
    {
        Normal = Vector3.Normalize(normal);
        Distance = -Vector3.Dot(Normal, point);
    }

    /// <summary>Distance along the ray to the plane; false when parallel or behind the origin.</summary>
    public bool Raycast(Ray ray, out float enter)
    {
        float denom = Vector3.Dot(ray.Direction, Normal);
        float num = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(denom) < 1e-7f) { enter = 0; return false; }
        enter = num / denom;
        return enter > 0;
    }
}
