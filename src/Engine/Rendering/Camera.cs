using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A perspective or orthographic camera looking along its object's forward (+z) axis, y up.
/// Screen points are pixels with the origin at the bottom-left; viewport points are 0..1.
/// The projection math is pure so picking and drawing agree and tests run without a window.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    /// <summary>The part of the screen (or target) drawn into, in viewport units.</summary>
    public Rect rect = new(0, 0, 1, 1);
    public int cullingMask = -1;
    /// <summary>Cameras draw in rising depth order.</summary>
    public float depth;
    public Color backgroundColor = new(0.53f, 0.72f, 0.90f);
    /// <summary>False: the camera keeps the colour drawn before it and only clears depth.</summary>
    public bool clearColor = true;
    public RenderTexture? targetTexture;
    /// <summary>False: the camera draws only when <see cref="Render"/> asks.</summary>
    public bool renderAutomatically = true;

    internal bool RenderRequested;

    /// <summary>Draw once into the target at the end of this frame.</summary>
    public void Render() => RenderRequested = true;
    public bool ConsumeRenderRequest() { bool r = RenderRequested; RenderRequested = false; return r; }

    protected internal override void OnEnable() => World.GetSystem<RenderRegistry>().Add(this);
    protected internal override void OnDisable() => World.GetSystem<RenderRegistry>().Remove(this);

    /// <summary>The camera's main camera of the world (tag "MainCamera").</summary>
    public static Camera? MainOf(World world) => world.GetSystem<RenderRegistry>().Main;

    /// <summary>Width and height of what the camera draws into.</summary>
    public Vector2 TargetSize => targetTexture != null
        ? new Vector2(targetTexture.Width, targetTexture.Height)
        : new Vector2(World.Screen.Width, World.Screen.Height);

    public Rect pixelRect
    {
        get
        {
            var s = TargetSize;
            return new Rect(rect.x * s.X, rect.y * s.Y, rect.width * s.X, rect.height * s.Y);
        }
    }

    public float aspect
    {
        get { var p = pixelRect; return p.height > 0 ? p.width / p.height : 1f; }
    }

    private float TanHalfFov => MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1;
        var rot = Transform.Rotation;
        var pos = Transform.Position;
        if (orthographic)
        {
            var offset = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane);
            return new Ray(pos + Vector3.Transform(offset, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        var dirCam = new Vector3(nx * TanHalfFov * aspect, ny * TanHalfFov, 1f);
        var dir = Vector3.Transform(dirCam, rot);
        return new Ray(pos + dir * nearClipPlane, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var p = pixelRect;
        return new Vector3(p.width > 0 ? (screen.X - p.x) / p.width : 0, p.height > 0 ? (screen.Y - p.y) / p.height : 0, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var p = pixelRect;
        return new Vector3(p.x + viewport.X * p.width, p.y + viewport.Y * p.height, viewport.Z);
    }

    /// <summary>Viewport x, y (0..1 inside the view) and z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float nx, ny;
        if (orthographic)
        {
            nx = local.X / (orthographicSize * aspect);
            ny = local.Y / orthographicSize;
        }
        else
        {
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (z * TanHalfFov * aspect);
            ny = local.Y / (z * TanHalfFov);
        }
        return new Vector3((nx + 1) / 2, (ny + 1) / 2, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1;
        Vector3 local = orthographic
            ? new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, viewport.Z)
            : new Vector3(nx * TanHalfFov * aspect * viewport.Z, ny * TanHalfFov * viewport.Z, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>World to camera space (x right, y up, z forward); row-vector convention.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// Camera space to clip space with w = z (forward positive) and depth -1..1 from near to far,
    /// row-vector convention. The backend feeds this to the GPU unchanged, so what is drawn is
    /// exactly what the picking rays above see.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            if (orthographic)
            {
                float sx = 1f / (orthographicSize * aspect), sy = 1f / orthographicSize;
                return new Matrix4x4(sx, 0, 0, 0, 0, sy, 0, 0, 0, 0, 2f / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
            }
            float ty = 1f / TanHalfFov, tx = ty / aspect;
            float a = (f + n) / (f - n), b = -2f * f * n / (f - n);
            return new Matrix4x4(tx, 0, 0, 0, 0, ty, 0, 0, 0, 0, a, 1, 0, 0, b, 0);
        }
    }
}
