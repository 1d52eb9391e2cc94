using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LittlePlanets.Engine;

/// <summary>
/// Small named settings (ints, floats, strings) kept in one file in the data folder. Each key
/// holds one value of one kind: reading it as another kind gives the default. Changes live in
/// memory until <see cref="Save"/>, which writes a temporary file, flushes it to the disk and
/// renames it over the old one, so a crash never leaves half a file.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    private readonly Func<string> _folder;
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private string? _loadedFrom;
    private bool _dirty;

    internal Preferences(Func<string> folder) => _folder = folder;

    public string FilePath => System.IO.Path.Combine(_folder(), FileName);

    public bool HasKey(string key) { EnsureLoaded(); return _values.ContainsKey(key); }
    public int GetInt(string key, int defaultValue = 0) { EnsureLoaded(); return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue; }
    public float GetFloat(string key, float defaultValue = 0f) { EnsureLoaded(); return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue; }
    public string GetString(string key, string defaultValue = "") { EnsureLoaded(); return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue; }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    private void Set(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        EnsureLoaded();
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Writes the file if anything changed. A failure is logged and the values stay in memory.</summary>
    public void Save()
    {
        // Changes imply a load, and they belong to the file they were loaded from.
        if (!_dirty || _loadedFrom == null) return;
        var path = _loadedFrom;
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            var root = new JsonObject();
            foreach (var (key, value) in _values.OrderBy(static kv => kv.Key, StringComparer.Ordinal))
            {
                root[key] = value switch
                {
                    int i => new JsonObject { ["int"] = i },
                    float f => new JsonObject { ["float"] = f },
                    _ => new JsonObject { ["string"] = (string)value },
                };
            }
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    root.WriteTo(writer);
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences not saved to {path}: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Forgets what is in memory; the next read loads the file again (the data folder may have moved).</summary>
    internal void Reset()
    {
        _values.Clear();
        _loadedFrom = null;
        _dirty = false;
    }

    private void EnsureLoaded()
    {
        var path = FilePath;
        if (_loadedFrom == path) return;
        _values.Clear();
        _dirty = false;
        _loadedFrom = path;
        if (!File.Exists(path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject root)
            {
                Log.Warning($"preferences file {path} is not an object; starting empty");
                return;
            }
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry.Count != 1) continue;
                var (kind, value) = entry.First();
                if (value is not JsonValue v) continue;
                switch (kind)
                {
                    case "int" when v.TryGetValue<int>(out var i): _values[key] = i; break;
                    case "float" when v.TryGetValue<double>(out var f): _values[key] = (float)f; break;
                    case "string" when v.TryGetValue<string>(out var s): _values[key] = s; break;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"preferences file {path} unreadable ({e.Message}); starting empty");
        }
    }

    public override string ToString() => string.Join(", ", _values.Select(static kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key}={kv.Value}")));
}
