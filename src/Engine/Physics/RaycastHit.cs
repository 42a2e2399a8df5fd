using System.Numerics;

namespace Engine.Physics;

/// <summary>What a ray or sweep met: the point, the surface normal there, the distance along the query and the collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.collider = collider;
    }

    public Vector3 point { get; }
    public Vector3 normal { get; }
    public float distance { get; }
    /// <summary>None for a query that hit nothing.</summary>
    public Collider? collider { get; }
    public Transform? transform => collider?.Transform;
    public SceneObject? sceneObject => collider?.SceneObject;

    public override string ToString() => $"RaycastHit({collider?.SceneObject.Name ?? "none"} at {point}, d {distance})";
}
