using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The sun's depth picture: an orthographic view along the light over the ground the main
/// camera looks at, redrawn every frame. The lit shader compares against it for shadows.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public const int DefaultSize = 2048;
    private const float LightDistance = 120f;
    private const float DepthRange = 260f;

    private RenderTexture2D _target;

    public ShadowMap(int size = DefaultSize)
    {
        if (size < 16) throw new ArgumentOutOfRangeException(nameof(size), size, "A depth map needs at least 16 texels a side");
        Size = size;
    }

    /// <summary>Texels along each side.</summary>
    public int Size { get; }

    public bool Loaded { get; private set; }
    public RenderTexture2D Target => _target;
    public Raylib_cs.Texture2D DepthTexture => _target.Depth;
    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;
    /// <summary>World to light clip space, row-vector convention like the engine's matrices.</summary>
    public Matrix4x4 ViewProjection => View * Projection;
    public float Texel => 1f / Size;

    /// <summary>False when the GPU cannot draw into a depth texture; the game then has no shadows.</summary>
    public bool Load()
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        uint depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // The lit shader reads the map as a shadow sampler; a driver without the calls draws no shadows.
        if (depth == 0 || !Rlgl.FramebufferComplete(fbo) || !GlDepthCompare.Enable(depth))
        {
            if (depth != 0) Rlgl.UnloadTexture(depth);
            Rlgl.UnloadFramebuffer(fbo);
            return false;
        }
        // BeginTextureMode takes the viewport size from the colour texture's size, which this
        // depth-only target does not otherwise have.
        _target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Raylib_cs.Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Raylib_cs.Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 },
        };
        Loaded = true;
        return true;
    }

    /// <summary>Aims the light's view at <paramref name="center"/>, covering a square of 2 x <paramref name="halfSize"/>.</summary>
    public void Aim(Vector3 sunDirection, Vector3 center, float halfSize)
    {
        var rotation = Mathf.LookRotation(sunDirection);
        // Snapping the centre to whole texels in light space keeps shadow edges from crawling as the camera moves.
        float texelWorld = 2f * halfSize / Size;
        var local = Vector3.Transform(center, Quaternion.Inverse(rotation));
        local.X = MathF.Round(local.X / texelWorld) * texelWorld;
        local.Y = MathF.Round(local.Y / texelWorld) * texelWorld;
        center = Vector3.Transform(local, rotation);

        var eye = center - sunDirection * LightDistance;
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(pose, out var view);
        View = view;
        float n = 1f, f = DepthRange, s = 1f / halfSize;
        Projection = new Matrix4x4(s, 0, 0, 0, 0, s, 0, 0, 0, 0, 2f / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
    }

    public void Dispose()
    {
        if (!Loaded) return;
        Rlgl.UnloadTexture(_target.Depth.Id);
        Rlgl.UnloadFramebuffer(_target.Id);
        Loaded = false;
    }
}
