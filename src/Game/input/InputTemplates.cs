/*
 * Registers the builder of the order marker under MovePointer.TemplatePath, the path
 * HandleMovement later asks for. CameraRig.Create calls Register only while the registry lacks
 * that template.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Input;

/// <summary>Templates of the input subsystem.</summary>
public static class InputTemplates
{
    /// <summary>The marker's colour before its first order changes it.</summary>
    public static readonly Color MarkerTemplateColor = new(1f, 0.85f, 0.25f, 200f / 255f);

    public static void Register(ResourceRegistry resources)
    {
        resources.RegisterTemplate(MovePointer.TemplatePath, CreateMovePointer);
    }

    /// <summary>A glowing ring on the ground with four arrows above it pointing down at the spot.</summary>
    private static SceneObject CreateMovePointer(World world)
    {
        var root = world.CreateObject("MovePointer");
        root.Layer = Layers.IgnoreRaycast;
        var material = new Material(MarkerTemplateColor, unlit: true) { Name = "MovePointer", Transparent = true };

        // MovePointerPulse overwrites this child's scale while MovePointer turns the root, so ring
        // and arrows shrink together without touching the root's transform.
        var visual = world.CreateObject("Visual", root);
        visual.Layer = root.Layer;
        var ring = ModelParts.Add(visual, "Ring", Primitives.Ring(0.55f, 0.8f), material, new Vector3(0, 0.05f, 0), Vector3.One);
        // Quarter turns on a unit circle: i = 1 gives a = π/2 and the spot (0, 0.75, 1). The 180
        // degree turn about x points the cone down.
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2;
            var at = new Vector3(MathF.Cos(a), 0.75f, MathF.Sin(a));
            ModelParts.Add(visual, "Arrow", Primitives.Cone, material, at, new Vector3(0.3f, 0.45f, 0.3f), new Vector3(180, 0, 0));
        }

        // Both components need this same animator: MovePointer.OnEnable sets the "Play" trigger on
        // it, and MovePointerPulse.LateUpdate consumes it to restart the shrink.
        var anim = root.AddComponent<Animator>();
        var pulse = root.AddComponent<MovePointerPulse>();
        pulse.anim = anim;
        pulse.target = visual.Transform;
        var pointer = root.AddComponent<MovePointer>();
        pointer.renderer = ring.GetComponent<MeshRenderer>();
        pointer.anim = anim;
        return root;
    }

}
