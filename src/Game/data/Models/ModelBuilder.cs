using Engine;
using Engine.Rendering;

namespace Game.Data.Models;

/// <summary>Builds a model's parts from their definitions under the nodes a template provides.</summary>
public static class ModelBuilder
{
    /// <summary>
    /// Adds every part under the node its parent names: one of <paramref name="nodes"/> or an
    /// earlier part, which joins the nodes as it is built. A part under an unknown node is logged
    /// and left out; an unknown mesh or material is logged and shown as a cube or in the fallback.
    /// </summary>
    public static void AddParts(string owner, IReadOnlyList<ModelPartDefinition> parts, IDictionary<string, SceneObject> nodes, ModelPalette palette)
    {
        foreach (var part in parts)
        {
            if (!nodes.TryGetValue(part.Parent, out var parent))
            {
                Log.Error(owner + ": part " + part.Name + " hangs under unknown " + part.Parent);
                continue;
            }
            nodes[part.Name] = part.Mesh == null ? AddGroup(parent, part) : AddMesh(owner, parent, part, palette);
        }
    }

    private static SceneObject AddGroup(SceneObject parent, ModelPartDefinition part)
    {
        var o = parent.World.CreateObject(part.Name, parent);
        o.Layer = parent.Layer;
        o.Transform.LocalPosition = part.Position;
        o.Transform.LocalScale = part.Scale;
        if (part.Rotation != default) o.Transform.LocalEulerAngles = part.Rotation;
        return o;
    }

    private static SceneObject AddMesh(string owner, SceneObject parent, ModelPartDefinition part, ModelPalette palette)
    {
        var mesh = ModelMeshes.Find(part.Mesh!);
        if (mesh == null) Log.Error(owner + ": part " + part.Name + " has unknown mesh " + part.Mesh);
        if (part.Material == null || !palette.Materials.TryGetValue(part.Material, out var material))
        {
            Log.Error(owner + ": part " + part.Name + " has unknown material " + part.Material);
            material = palette.Fallback;
        }
        return ModelParts.Add(parent, part.Name, mesh ?? Primitives.Cube, material, part.Position, part.Scale, part.Rotation);
    }
}
