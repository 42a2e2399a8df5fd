using System.Numerics;

namespace Game.Units;

/// <summary>
/// One piece of a unit's model: a primitive in a material under a named node ("Mesh" wears the
/// team colour, "Rig" and "WeaponArm" move with the procedural clips, or an earlier part). A part
/// without a mesh is an empty node that groups the parts under it.
/// </summary>
public sealed record UnitPartDefinition(
    string Name, string Parent, string? Mesh, string? Material, Vector3 Position, Vector3 Scale, Vector3 Rotation);
