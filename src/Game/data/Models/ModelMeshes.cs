using Engine.Rendering;

namespace Game.Data.Models;

/// <summary>The primitives a model's parts may name.</summary>
public static class ModelMeshes
{
    /// <summary>The primitive called <paramref name="name"/>, or none for a name no primitive has.</summary>
    public static Mesh? Find(string name) => name switch
    {
        "Cube" => Primitives.Cube,
        "Sphere" => Primitives.Sphere,
        "Cylinder" => Primitives.Cylinder,
        "Cone" => Primitives.Cone,
        "Capsule" => Primitives.Capsule,
        _ => null,
    };
}
