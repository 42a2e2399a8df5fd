using System.Diagnostics;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.UI;

/// <summary>
/// The interface's font: a scalable system font (DejaVu Sans or Liberation Sans, found with
/// fontconfig or at the usual places) rasterised at each pixel size the interface asks for, so
/// text stays crisp; raylib's small built-in font, scaled, when no font file is found. It also
/// answers the engine's glyph widths, so layout and drawing agree to the pixel.
/// </summary>
public sealed class RaylibFontLibrary : IFontMetrics, IDisposable
{
    public const int MinAtlasSize = 6;
    public const int MaxAtlasSize = 160;
    /// <summary>At most this many sizes are rasterised; later sizes borrow the nearest one.</summary>
    public const int MaxAtlases = 48;

    private static readonly string[] KnownFontFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    };

    private readonly Dictionary<int, Font> _atlases = new();
    private readonly int[] _codepoints = BuildCodepoints();
    private Font _default;
    private bool _loaded;

    public RaylibFontLibrary(string? fontPath = null) { FontPath = fontPath; }

    /// <summary>The font file in use; none when the built-in font stands in.</summary>
    public string? FontPath { get; private set; }
    public bool UsesBuiltinFont => FontPath == null;

    /// <summary>Latin-1 and the few typographic marks the game shows, the bullet of password fields among them.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2190, 0x2192, 0x25B2, 0x25BC });
        return list.ToArray();
    }

    /// <summary>Finds the font file; call once the window is open. Logs which font the interface uses.</summary>
    public void Load()
    {
        if (_loaded) return;
        _loaded = true;
        _default = RL.GetFontDefault();
        if (FontPath != null && !File.Exists(FontPath)) FontPath = null;
        FontPath ??= FindSystemFont();
        if (FontPath != null && !RL.IsFontValid(AtlasFor(18)))
        {
            Log.Warning("Font " + FontPath + " could not be loaded; using the built-in font");
            Unload();
            FontPath = null;
        }
        if (FontPath == null) Log.Warning("No scalable font found (install fonts-dejavu-core); the interface uses the built-in font");
        else Log.Info("Interface font: " + FontPath);
    }

    /// <summary>A scalable font file of the system, or none.</summary>
    public static string? FindSystemFont()
    {
        foreach (var family in new[] { "DejaVu Sans", "Liberation Sans" })
        {
            var found = FontConfigMatch(family);
            if (found != null) return found;
        }
        foreach (var f in KnownFontFiles)
            if (File.Exists(f)) return f;
        return null;
    }

    private static string? FontConfigMatch(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            if (p.ExitCode != 0 || output.Length == 0) return null;
            // fontconfig answers its best match even for a missing family: accept only scalable files.
            string ext = Path.GetExtension(output).ToLowerInvariant();
            return (ext is ".ttf" or ".otf") && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this system: the known locations are tried next.
            return null;
        }
    }

    /// <summary>The font to draw <paramref name="size"/> pixels with, and how far glyphs are spaced apart.</summary>
    public Font FontFor(float size, out float spacing)
    {
        if (FontPath == null)
        {
            spacing = MathF.Max(1f, size / 10f);
            return _default;
        }
        spacing = 0;
        return AtlasFor(size);
    }

    private Font AtlasFor(float size)
    {
        int px = Math.Clamp((int)MathF.Round(size), MinAtlasSize, MaxAtlasSize);
        if (_atlases.TryGetValue(px, out var font)) return font;
        if (_atlases.Count >= MaxAtlases)
        {
            int nearest = _atlases.Keys.MinBy(k => Math.Abs(k - px));
            return _atlases[nearest];
        }
        font = RL.LoadFontEx(FontPath!, px, _codepoints, _codepoints.Length);
        if (font.Texture.Id != 0) RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _atlases[px] = font;
        return font;
    }

    public unsafe float GetAdvance(int codepoint, float size)
    {
        if (!_loaded) return FallbackFontMetrics.Instance.GetAdvance(codepoint, size);
        var font = FontFor(size, out float spacing);
        if (font.GlyphCount == 0) return FallbackFontMetrics.Instance.GetAdvance(codepoint, size);
        int index = RL.GetGlyphIndex(font, codepoint);
        float advance = font.Glyphs[index].AdvanceX;
        if (advance == 0) advance = font.Recs[index].Width;
        return advance * size / font.BaseSize + spacing;
    }

    public float GetLineHeight(float size) => size * 1.2f;

    public unsafe bool HasGlyph(int codepoint)
    {
        if (!_loaded) return FallbackFontMetrics.Instance.HasGlyph(codepoint);
        var font = FontFor(18, out _);
        if (font.GlyphCount == 0) return false;
        int index = RL.GetGlyphIndex(font, codepoint);
        return font.Glyphs[index].Value == codepoint;
    }

    private void Unload()
    {
        foreach (var f in _atlases.Values) if (f.Texture.Id != 0) RL.UnloadFont(f);
        _atlases.Clear();
    }

    public void Dispose() => Unload();
}
