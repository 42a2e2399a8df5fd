using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The GPU side of the engine's render targets: one raylib render texture per
/// <see cref="RenderTexture"/>. The window host draws cameras with a target into them and the
/// interface shows them in raw images; both share one instance.
/// </summary>
public sealed class RaylibRenderTargets : IDisposable
{
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new();

    public IEnumerable<RenderTexture> Targets => _targets.Keys;

    /// <summary>The raylib texture of a target, if one was created.</summary>
    public RenderTexture2D? Get(RenderTexture target) => _targets.TryGetValue(target, out var rt) ? rt : null;

    /// <summary>The raylib texture of a target, created (cleared to transparent) on first use. Needs the window open.</summary>
    public RenderTexture2D Create(RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_targets.TryGetValue(target, out var existing)) return existing;
        var rt = Raylib_cs.Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib_cs.Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib_cs.Raylib.BeginTextureMode(rt);
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib_cs.Raylib.EndTextureMode();
        _targets[target] = rt;
        return rt;
    }

    /// <summary>Frees a target's GPU texture; a later <see cref="Create"/> makes a fresh one.</summary>
    public void Release(RenderTexture target)
    {
        if (_targets.Remove(target, out var rt)) Raylib_cs.Raylib.UnloadRenderTexture(rt);
    }

    public void Dispose()
    {
        foreach (var rt in _targets.Values) Raylib_cs.Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
    }
}
