namespace Engine;

/// <summary>Told by a transform whenever its local position or its parent changes; see <see cref="Transform.PositionListener"/>.</summary>
public interface IPositionListener
{
    /// <summary>Runs right after the change; it must only read the transform and copy.</summary>
    void PositionChanged(Transform transform);
}
