using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Key–value settings (whole numbers, decimals, text) kept in a JSON file in the user's
/// configuration folder. Every change is written at once, atomically (temporary file, then
/// rename), readable only by the user because the login token lives here. A file that cannot be
/// read is moved aside to ".bak", logged, and replaced by defaults.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);

    public SettingsStore(string? filePath)
    {
        FilePath = filePath;
        Load();
    }

    /// <summary>A store that lives in memory only (tests, headless runs that must not touch the user's file).</summary>
    public static SettingsStore InMemory() => new(null);

    /// <summary>"$XDG_CONFIG_HOME/{game}/settings.json", else "~/.config/{game}/settings.json".</summary>
    public static string DefaultPath(string gameFolder)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, gameFolder, "settings.json");
    }

    public string? FilePath { get; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0)
    {
        if (_values.TryGetValue(key, out var n) && n is JsonValue v)
        {
            // Values set in this run hold the number itself, not a parsed element.
            if (v.TryGetValue<int>(out var i)) return i;
            if (v.TryGetValue<long>(out var l) && l is >= int.MinValue and <= int.MaxValue) return (int)l;
            if (v.TryGetValue<double>(out var d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        }
        return fallback;
    }

    public float GetFloat(string key, float fallback = 0f)
    {
        if (_values.TryGetValue(key, out var n) && n is JsonValue v)
        {
            if (v.TryGetValue<double>(out var d)) return (float)d;
            if (v.TryGetValue<int>(out var i)) return i;
        }
        return fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        if (_values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        return fallback;
    }

    public void SetInt(string key, int value) { _values[key] = JsonValue.Create(value); Save(); }
    public void SetFloat(string key, float value) { _values[key] = JsonValue.Create((double)value); Save(); }
    public void SetString(string key, string value) { _values[key] = JsonValue.Create(value); Save(); }

    public void DeleteKey(string key) { if (_values.Remove(key)) Save(); }
    public void DeleteAll() { _values.Clear(); Save(); }

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            if (JsonNode.Parse(text) is not JsonObject obj) throw new JsonException("settings are not a JSON object");
            foreach (var (k, v) in obj) _values[k] = v?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _values.Clear();
            var bak = FilePath + ".bak";
            try { File.Move(FilePath, bak, overwrite: true); }
            catch (Exception moveError) { Log.Warning("Could not keep the broken settings file aside: " + moveError.Message); }
            Log.Error($"Settings file {FilePath} was unreadable ({e.Message}); kept it as {bak} and started from defaults");
        }
    }

    /// <summary>Writes the file now. Failures are logged, never thrown: a setting change must not stop the game.</summary>
    public bool Save()
    {
        if (FilePath == null) return true;
        var obj = new JsonObject();
        foreach (var (k, v) in _values) obj[k] = v?.DeepClone();
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            using (var w = new StreamWriter(fs))
            {
                w.Write(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                w.Flush();
                fs.Flush(true);
            }
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save settings to " + FilePath + ": " + e.Message);
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    public override string ToString() => string.Join(", ", _values.Keys.Select(k => k.ToString(CultureInfo.InvariantCulture)));
}
