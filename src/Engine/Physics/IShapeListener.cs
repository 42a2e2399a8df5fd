namespace Engine.Physics;

/// <summary>Told by a collider whenever its shape settings change; see <see cref="Collider.ShapeListener"/>.</summary>
public interface IShapeListener
{
    /// <summary>Runs right after the change; it must only read the collider and copy.</summary>
    void ShapeChanged(Collider collider);
}
