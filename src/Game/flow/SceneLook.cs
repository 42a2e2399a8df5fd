using Engine;
using Engine.Rendering;

namespace Game.Flow;

/// <summary>The sky, ambient light and sun both scenes share.</summary>
public static class SceneLook
{
    /// <summary>Sets the sky and the ambient light and makes the sun; hands back the sun.</summary>
    public static Light Light(World world)
    {
        var registry = world.GetSystem<RenderRegistry>();
        registry.SkyColor = new Color(0.53f, 0.72f, 0.90f);
        registry.AmbientColor = new Color(0.40f, 0.43f, 0.50f);
        var sun = world.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new System.Numerics.Vector3(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.0f;
        return light;
    }
}
