using System.Numerics;
using Game.Units;

namespace Game.Flow;

/// <summary>Where the nearest of a list of objects stands, for the players that plan by script; the first of equals wins.</summary>
public static class NearestPosition
{
    /// <summary>The position of the object of <paramref name="objects"/> nearest to <paramref name="from"/>; the list must not be empty.</summary>
    public static Vector3 Of(Vector3 from, List<SelectableObject> objects)
    {
        var best = objects[0].Transform.Position;
        float bestD = float.MaxValue;
        foreach (var s in objects)
        {
            float d = Vector3.DistanceSquared(from, s.Transform.Position);
            if (d < bestD) { bestD = d; best = s.Transform.Position; }
        }
        return best;
    }
}
