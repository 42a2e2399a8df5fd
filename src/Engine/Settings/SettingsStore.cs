using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Key–value settings (whole numbers, decimals, text) kept in a JSON file in the user's
/// configuration folder. Every change is written at once, atomically (temporary file, then
/// rename), readable only by the user because the login token lives here. A file that is not
/// what the store writes (broken JSON, a repeated key, a value that is not a number or a text,
/// too large) is moved aside to ".bak", logged with the reason, and replaced by defaults.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>A settings file larger than this is not ours; it is kept aside unread.</summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>Longest text value kept; a longer one is refused so the file stays small.</summary>
    public const int MaxTextLength = 64 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    // Values are long, double or string: exactly what the file can hold and the writer can write.
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _readOnly;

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

    /// <summary>
    /// True when a broken file could not be moved aside: it is left untouched and this run's
    /// changes stay in memory, so nothing of the user's is overwritten.
    /// </summary>
    public bool IsReadOnly => _readOnly;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) switch
    {
        true when v is long l && l is >= int.MinValue and <= int.MaxValue => (int)l,
        true when v is double d && d is >= int.MinValue and <= int.MaxValue => (int)d,
        _ => fallback,
    };

    /// <summary>The stored number, a number beyond the float range saturated to its largest value; the fallback for a missing key or a text.</summary>
    public float GetFloat(string key, float fallback = 0f) => _values.TryGetValue(key, out var v) switch
    {
        true when v is long l => l,
        true when v is double d => (float)Math.Clamp(d, float.MinValue, float.MaxValue),
        _ => fallback,
    };

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public void SetInt(string key, int value) => Set(key, (long)value);

    /// <summary>Stores a finite number; NaN and infinities have no JSON form and are refused with a warning.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Setting {key} not stored: {value} is not a finite number");
            return;
        }
        Set(key, (double)value);
    }

    /// <summary>Stores a text; broken UTF-16 (a lone surrogate) is stored with replacement characters.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length > MaxTextLength)
        {
            Log.Warning($"Setting {key} not stored: {value.Length} characters is more than {MaxTextLength}");
            return;
        }
        Set(key, Sanitize(value));
    }

    public void DeleteKey(string key) { if (_values.Remove(key)) Save(); }
    public void DeleteAll() { _values.Clear(); Save(); }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[Sanitize(key)] = value;
        Save();
    }

    private static string Sanitize(string s) =>
        Encoding.UTF8.GetString(new UTF8Encoding(false, false).GetBytes(s));

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        string? reason;
        try
        {
            reason = Parse(ReadCapped(FilePath), _values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "it cannot be read: " + e.Message;
        }
        if (reason == null) return;
        _values.Clear();
        KeepAside(reason);
    }

    private static byte[]? ReadCapped(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[MaxFileBytes + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        return total > MaxFileBytes ? null : buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>The reader alone: fills <paramref name="into"/> (values are long, double or string) from a file's bytes; the reason the file is not ours, or none.</summary>
    public static string? Parse(byte[]? bytes, Dictionary<string, object> into)
    {
        if (bytes == null) return $"it is larger than {MaxFileBytes} bytes";
        try
        {
            // An editor may have saved the file with a byte-order mark.
            var body = bytes.AsMemory();
            if (body.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) body = body[3..];
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var name = p.Name;
                if (into.ContainsKey(name)) return $"the key \"{name}\" is given twice";
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        var s = p.Value.GetString()!;
                        if (s.Length > MaxTextLength) return $"the text of \"{name}\" is too long";
                        into[name] = Sanitize(s);
                        break;
                    case JsonValueKind.Number:
                        if (p.Value.TryGetInt64(out var l)) into[name] = l;
                        else if (p.Value.TryGetDouble(out var d) && double.IsFinite(d)) into[name] = d;
                        else return $"the number of \"{name}\" is out of range";
                        break;
                    default:
                        return $"the value of \"{name}\" is {p.Value.ValueKind.ToString().ToLowerInvariant()}, not a number or a text";
                }
            }
            return null;
        }
        catch (JsonException e) { return "it is not valid JSON: " + e.Message; }
        catch (InvalidOperationException e) { return "it holds text that cannot be read: " + e.Message; }
        catch (ArgumentException e) { return "it is not valid JSON: " + e.Message; }
    }

    private void KeepAside(string reason)
    {
        var bak = FilePath + ".bak";
        try
        {
            File.Move(FilePath!, bak, overwrite: true);
            Log.Error($"Settings file {FilePath} was not usable ({reason}); kept it as {bak} and started from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _readOnly = true;
            Log.Error($"Settings file {FilePath} was not usable ({reason}) and could not be kept as {bak} ({e.Message}); " +
                      "it is left untouched, defaults are used and this run's settings are not saved");
        }
    }

    /// <summary>Writes the file now. Failures are logged, never thrown: a setting change must not stop the game.</summary>
    public bool Save()
    {
        if (FilePath == null) return true;
        if (_readOnly) return false;
        byte[] bytes;
        try
        {
            bytes = Serialize();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error("Could not save settings to " + FilePath + ": " + e.Message);
            return false;
        }
        try
        {
            AtomicFile.CreatePrivateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            AtomicFile.Write(FilePath, bytes, userOnly: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error("Could not save settings to " + FilePath + ": " + e.Message);
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values)
            {
                switch (v)
                {
                    case long l: w.WriteNumber(k, l); break;
                    case double d: w.WriteNumber(k, d); break;
                    case string s: w.WriteString(k, s); break;
                }
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public override string ToString() => string.Join(", ", _values.Keys);
}
