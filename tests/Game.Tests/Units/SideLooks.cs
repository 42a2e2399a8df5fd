using Engine;
using Engine.Rendering;

namespace Game.Tests.Units;

/// <summary>What a player sees of an object's side: its body's materials and marker colours.</summary>
public static class SideLooks
{
    /// <summary>The materials of everything under the object's "Mesh", which wears the team colour.</summary>
    public static List<Material> BodyMaterials(SceneObject o)
    {
        var mesh = o.Transform.Find("Model")?.FindDeep("Mesh") ?? throw new InvalidOperationException(o.Name + " has no body mesh");
        var materials = mesh.SceneObject.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.Material).ToList();
        Assert.NotEmpty(materials);
        return materials;
    }

    /// <summary>A colour without its alpha, which markers keep as their own.</summary>
    public static (float r, float g, float b) Rgb(Color c) => (c.r, c.g, c.b);
}
