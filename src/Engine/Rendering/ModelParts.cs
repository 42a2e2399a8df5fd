using System.Numerics;

namespace Engine.Rendering;

/// <summary>Builds the visible parts of a model made of primitives: a child with a mesh, a material and a pose.</summary>
public static class ModelParts
{
    /// <summary>
    /// Adds a child on its parent's layer (so cameras that cull by layer treat the model as one)
    /// drawing <paramref name="mesh"/> with <paramref name="material"/>.
    /// </summary>
    public static SceneObject Add(SceneObject parent, string name, Mesh mesh, Material material,
        Vector3 localPosition, Vector3 localScale, Vector3 eulerDegrees = default)
    {
        var o = parent.World.CreateObject(name, parent);
        o.Layer = parent.Layer;
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalScale = localScale;
        if (eulerDegrees != default) o.Transform.LocalEulerAngles = eulerDegrees;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }
}
