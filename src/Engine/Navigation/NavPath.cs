using System.Numerics;

namespace Engine.Navigation;

/// <summary>The result of a path query: its status and the corners from start to end. Reuse one object for many queries.</summary>
public sealed class NavPath
{
    private readonly List<Vector3> _corners = new();

    public PathStatus status { get; internal set; } = PathStatus.Invalid;
    public IReadOnlyList<Vector3> corners => _corners;
    internal List<Vector3> CornerList => _corners;

    /// <summary>Planar length along the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < _corners.Count; i++) sum += Mathf.PlanarDistance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    public void Clear()
    {
        _corners.Clear();
        status = PathStatus.Invalid;
    }

    internal void CopyFrom(NavPath other)
    {
        if (ReferenceEquals(other, this)) return;
        _corners.Clear();
        _corners.AddRange(other._corners);
        status = other.status;
    }
}
