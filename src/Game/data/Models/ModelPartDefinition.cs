using System.Numerics;

namespace Game.Data.Models;

/// <summary>
/// One piece of a model made of primitives: a mesh in a named material under a named node (one
/// the template provides, or an earlier part). A part without a mesh is a group: its position,
/// rotation and scale carry over to every part under it (a roof's prism is a turned cube in a
/// stretched group).
/// </summary>
public sealed record ModelPartDefinition(
    string Name, string Parent, string? Mesh, string? Material, Vector3 Position, Vector3 Scale, Vector3 Rotation);
