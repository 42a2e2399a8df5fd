using System.Numerics;
using Engine;

namespace Game.Construction;

/// <summary>Scales an object's height along a curve of time: a settle when a building is finished, a breath on a preview.</summary>
public class BuildingAnimation : Behaviour
{
    /// <summary>(seconds, height factor) keys in time order, straight lines between them.</summary>
    public List<Vector2> animationCurve = new() { new Vector2(0, 1) };
    /// <summary>Runs the curve again from its start once it ends.</summary>
    public bool loop;

    public float time;

    protected override void OnEnable() => time = 0;

    protected override void Update()
    {
        time += Time.deltaTime;
        float t = time;
        if (loop && animationCurve.Count > 1)
        {
            float length = animationCurve[^1].X;
            if (length > 0) t %= length;
        }
        Transform.LocalScale = new Vector3(1, Evaluate(t), 1);
    }

    public float Evaluate(float t)
    {
        if (animationCurve.Count == 0) return 1;
        if (t <= animationCurve[0].X) return animationCurve[0].Y;
        for (int i = 1; i < animationCurve.Count; i++)
        {
            var a = animationCurve[i - 1];
            var b = animationCurve[i];
            if (t > b.X) continue;
            float span = b.X - a.X;
            return span <= 0 ? b.Y : a.Y + (b.Y - a.Y) * (t - a.X) / span;
        }
        return animationCurve[^1].Y;
    }
}
