using System.Numerics;

namespace Game.Construction;

/// <summary>
/// One piece of a building's model: a primitive in a material under a named node ("Model", the
/// team-coloured "Mesh", or an earlier part). A part without a mesh is a group node whose scale
/// stretches the parts under it (a roof's prism is a turned cube in a stretched group).
/// </summary>
public sealed record BuildingPartDefinition(
    string Name, string Parent, string? Mesh, string? Material, Vector3 Position, Vector3 Scale, Vector3 Rotation);
