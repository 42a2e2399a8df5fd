/*
 * Carries a rotation's four components in plain public fields and converts implicitly both ways
 * without normalising, so a default value becomes the all-zero quaternion, not the identity.
 */
using System.Numerics;

namespace Game.Data.Saves;

/// <summary>A rotation as save documents store it.</summary>
[Serializable]
public struct SerializableQuaternion
{
    public float x;
    public float y;
    public float z;
    public float w;

    public SerializableQuaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static implicit operator Quaternion(SerializableQuaternion q) => new(q.x, q.y, q.z, q.w);
    public static implicit operator SerializableQuaternion(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
