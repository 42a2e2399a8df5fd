using System.Numerics;
using Engine.Raylib.Drawing;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The sun's depth map: the shadow casters inside the light's box, instanced like the cameras' passes.</summary>
internal sealed unsafe partial class SceneRenderer
{
    private void DrawShadowMap(Light sun, Engine.Rendering.Camera focus)
    {
        var dir = Vector3.Normalize(sun.Transform.Forward);
        var (center, halfSize) = ShadowFocus(focus);
        _shadow.Aim(dir, center, halfSize);

        _batch.Clear();
        var box = new Frustum(_shadow.ViewProjection);
        int mask = focus.cullingMask;
        // The lit shader's 3x3 filter blurs shadow edges over a texel or two, so copies may be
        // chosen as if they covered half their texels.
        float texelsPerUnit = ShadowMap.Size * 0.5f / halfSize * 0.5f;
        for (int i = 0; i < _entryCount; i++)
        {
            ref readonly var e = ref _entries[i];
            if (!e.Renderer.CastShadows || e.Mesh.IsLines) continue;
            var m = e.Renderer.Material;
            if (m.Unlit || m.Overlay || m.IsTransparent) continue;
            if (!Layers.InMask(e.Layer, mask)) continue;
            if (!box.Intersects(e.Center, e.Extents)) continue;
            var mesh = e.Mesh.LowDetail != null ? Detail(e.Mesh, DetailSize(e.Extents) * texelsPerUnit) : e.Mesh;
            _batch.AddOpaque(mesh, null, e.Mirrored, new InstanceData { World = e.World });
        }
        _batch.Finish();
        uint buffer = _buffers.Upload(_batch.Instances);

        RL.BeginTextureMode(_shadow.Target);
        RL.ClearBackground(Raylib_cs.Color.White);
        RL.BeginMode3D(Neutral);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (buffer != 0)
        {
            Rlgl.EnableShader(_depth.Id);
            RL.SetShaderValueMatrix(_depth, _locDepthViewProjection, Matrix4x4.Transpose(_shadow.ViewProjection));
            // The depth map keeps the faces turned away from the light, which spares the lit faces
            // from shadow acne without a large bias.
            DrawGroups(DrawPhase.Opaque, buffer, lit: false, CullBack, CullFront);
            Rlgl.DisableShader();
        }
        RL.EndMode3D();
        RL.EndTextureMode();
    }

    /// <summary>The ground around where the camera looks, pushed a little toward the far side the camera sees more of.</summary>
    private static (Vector3 Center, float HalfSize) ShadowFocus(Engine.Rendering.Camera cam)
    {
        var pos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        Vector3 focus;
        float distance;
        if (fwd.Y < -0.05f)
        {
            distance = pos.Y / -fwd.Y;
            focus = pos + fwd * distance;
        }
        else
        {
            distance = 40f;
            focus = new Vector3(pos.X, 0, pos.Z) + new Vector3(fwd.X, 0, fwd.Z) * distance;
        }
        float halfSize = Math.Clamp(distance * 0.9f, 20f, 120f);
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        if (flat.LengthSquared() > 1e-6f) focus += Vector3.Normalize(flat) * halfSize * 0.3f;
        return (focus, halfSize);
    }
}
