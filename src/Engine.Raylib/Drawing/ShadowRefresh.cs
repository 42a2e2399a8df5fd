using System.Numerics;

namespace Engine.Raylib.Drawing;

/// <summary>
/// Whether the sun's depth map is drawn again this frame or the last one is used once more.
/// The map keeps the light's matrices it was drawn with, so a map a frame old still shades
/// every still thing exactly; only what moved casts its shadow where it stood a frame ago (a
/// running unit's shadow trails by some 12 cm at 30 frames a second, about a texel). Where
/// every pass costs the frame (software GL) the map is drawn every
/// <see cref="EveryFrames"/> frames, and at once whenever the light turns or the focus moves
/// or zooms by more than <see cref="MoveShare"/> of the map's half-size, so a panning camera
/// never looks at ground the old map left out.
/// </summary>
internal sealed class ShadowRefresh
{
    public const float MoveShare = 0.02f;
    private const float TurnCosine = 0.99999f;

    private Vector3 _dir;
    private Vector3 _center;
    private float _halfSize;
    private int _age;
    private bool _valid;

    public ShadowRefresh(int everyFrames) => EveryFrames = Math.Max(1, everyFrames);

    public int EveryFrames { get; }

    /// <summary>True when the map must be drawn for this light direction and focus; then it counts as drawn.</summary>
    public bool Due(Vector3 dir, Vector3 center, float halfSize)
    {
        _age++;
        bool due = !_valid || _age >= EveryFrames
            || Vector3.Dot(dir, _dir) < TurnCosine
            || Vector3.Distance(center, _center) > MoveShare * halfSize
            || MathF.Abs(halfSize - _halfSize) > MoveShare * halfSize;
        if (!due) return false;
        _dir = dir;
        _center = center;
        _halfSize = halfSize;
        _age = 0;
        _valid = true;
        return true;
    }

    /// <summary>A frame without shadows: the next one with them draws the map afresh.</summary>
    public void Forget() => _valid = false;
}
