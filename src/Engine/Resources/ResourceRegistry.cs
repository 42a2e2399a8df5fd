namespace Engine;

/// <summary>
/// Templates (code factories) and text resources (files under the resources folder), both by
/// resource path such as "Templates/Units/Swordsman" or "Balance/1.0.0".
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Func<World, SceneObject>> _templates = new(StringComparer.Ordinal);

    /// <summary>Folder that holds the text resources; by default "Resources" next to the program.</summary>
    public string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Text resources added in memory (tests, generated data); they win over files.</summary>
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    public void RegisterTemplate(string path, Func<World, SceneObject> factory) => _templates[path] = factory;
    public bool HasTemplate(string path) => _templates.ContainsKey(path);
    public IEnumerable<string> TemplatePaths => _templates.Keys;

    /// <summary>Builds a fresh object tree from a template, or none for an unknown path.</summary>
    public SceneObject? Instantiate(World world, string path, Transform? parent = null)
    {
        if (!_templates.TryGetValue(path, out var factory)) return null;
        return world.Construct(() =>
        {
            var o = factory(world);
            if (parent != null) o.Transform.SetParent(parent, false);
            return o;
        });
    }

    public void AddText(string path, string text) => _texts[path] = text;

    /// <summary>
    /// True when <paramref name="path"/> is a plain relative resource path: no rooted path, no
    /// "..", no empty or hidden segments. Only such paths are looked up.
    /// </summary>
    public static bool IsSafePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (Path.IsPathRooted(path) || path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return false;
        foreach (var seg in path.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == ".." || seg.StartsWith('.')) return false;
        return true;
    }

    /// <summary>The text of a resource ("NAME.json" or "NAME.txt" or the exact file name), or none.</summary>
    public string? LoadText(string path)
    {
        if (_texts.TryGetValue(path, out var t)) return t;
        if (!IsSafePath(path)) return null;
        foreach (var candidate in new[] { path + ".json", path + ".txt", path })
        {
            var full = Path.Combine(Root, candidate);
            if (File.Exists(full))
            {
                try { return File.ReadAllText(full); }
                catch (IOException) { return null; }
                catch (UnauthorizedAccessException) { return null; }
            }
        }
        return null;
    }

    /// <summary>
    /// Size in bytes (UTF-8) of the text resource that <see cref="LoadText"/> would read, or -1
    /// when there is none; lets a caller refuse an oversized file without reading it.
    /// </summary>
    public long TextSize(string path)
    {
        if (_texts.TryGetValue(path, out var t)) return System.Text.Encoding.UTF8.GetByteCount(t);
        if (!IsSafePath(path)) return -1;
        foreach (var candidate in new[] { path + ".json", path + ".txt", path })
        {
            var info = new FileInfo(Path.Combine(Root, candidate));
            if (info.Exists) return info.Length;
        }
        return -1;
    }

    /// <summary>Names (without extension) of the text resources in a folder, sorted.</summary>
    public List<string> ListTexts(string folder)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        string prefix = folder.TrimEnd('/') + "/";
        foreach (var k in _texts.Keys)
            if (k.StartsWith(prefix, StringComparison.Ordinal) && !k[prefix.Length..].Contains('/')) names.Add(k[prefix.Length..]);
        if (IsSafePath(folder.TrimEnd('/')))
        {
            var dir = Path.Combine(Root, folder);
            if (Directory.Exists(dir))
                foreach (var f in Directory.GetFiles(dir, "*.json")) names.Add(Path.GetFileNameWithoutExtension(f));
        }
        return names.ToList();
    }
}
