/*
 * Holds three floats in plain public fields and converts implicitly to and from the numeric
 * vector, component by component.
 */
using System.Globalization;
using System.Numerics;

namespace Game.Data.Saves;

/// <summary>A 3-vector as save documents store it.</summary>
[Serializable]
public struct SerializableVector3
{
    public float x;
    public float y;
    public float z;

    public SerializableVector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static implicit operator Vector3(SerializableVector3 v) => new(v.x, v.y, v.z);
    public static implicit operator SerializableVector3(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// The current culture sets the decimal sign, so 1.5 may read "1,5".
    /// </summary>
    public override readonly string ToString() => string.Format(CultureInfo.CurrentCulture, "[{0}, {1}, {2}]", x, y, z);
}
