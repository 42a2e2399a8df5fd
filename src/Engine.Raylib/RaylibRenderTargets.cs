using System.Runtime.CompilerServices;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The GPU side of the engine's render targets: one raylib render texture per
/// <see cref="RenderTexture"/>. The window host draws cameras with a target into them and the
/// interface shows them in raw images; both share one instance.
///
/// Targets are held weakly: every game scene makes a fresh minimap target, and the GPU texture
/// of one the game no longer holds is freed when the next target is made.
/// </summary>
public sealed class RaylibRenderTargets : IDisposable
{
    private sealed class Entry
    {
        public Entry(RenderTexture owner, RenderTexture2D texture) { Owner = new WeakReference<RenderTexture>(owner); Texture = texture; }
        public WeakReference<RenderTexture> Owner { get; }
        public RenderTexture2D Texture { get; }
    }

    private readonly ConditionalWeakTable<RenderTexture, Entry> _byTarget = new();
    private readonly List<Entry> _entries = new();

    /// <summary>The targets that have a GPU texture now.</summary>
    public IEnumerable<RenderTexture> Targets
    {
        get
        {
            foreach (var e in _entries)
                if (e.Owner.TryGetTarget(out var t)) yield return t;
        }
    }

    /// <summary>How many GPU textures are held.</summary>
    public int Count => _entries.Count;

    /// <summary>The raylib texture of a target, if one was created.</summary>
    public RenderTexture2D? Get(RenderTexture target) => _byTarget.TryGetValue(target, out var e) ? e.Texture : null;

    /// <summary>The raylib texture of a target, created (cleared to transparent) on first use. Needs the window open.</summary>
    public RenderTexture2D Create(RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_byTarget.TryGetValue(target, out var existing)) return existing.Texture;
        ReleaseForgotten();
        var rt = Raylib_cs.Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib_cs.Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib_cs.Raylib.BeginTextureMode(rt);
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib_cs.Raylib.EndTextureMode();
        var entry = new Entry(target, rt);
        _byTarget.AddOrUpdate(target, entry);
        _entries.Add(entry);
        return rt;
    }

    /// <summary>Frees a target's GPU texture; a later <see cref="Create"/> makes a fresh one.</summary>
    public void Release(RenderTexture target)
    {
        if (!_byTarget.TryGetValue(target, out var e)) return;
        _byTarget.Remove(target);
        _entries.Remove(e);
        Raylib_cs.Raylib.UnloadRenderTexture(e.Texture);
    }

    /// <summary>Frees the GPU textures of targets nothing holds any more.</summary>
    private void ReleaseForgotten()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Owner.TryGetTarget(out _)) continue;
            Raylib_cs.Raylib.UnloadRenderTexture(_entries[i].Texture);
            _entries.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries) Raylib_cs.Raylib.UnloadRenderTexture(e.Texture);
        _entries.Clear();
        _byTarget.Clear();
    }
}
