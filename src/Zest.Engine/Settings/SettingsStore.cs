using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zest.Engine.Settings;

/// <summary>
/// Integers and strings by key, kept in one JSON file per profile. Every change is written at once and
/// atomically (temporary file, flush, rename). A damaged file is moved aside, logged and replaced by defaults.
/// </summary>
public sealed class SettingsStore
{
    private readonly string? _path;
    private readonly Log _log;
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);

    public SettingsStore(string? path, Log log)
    {
        _path = path;
        _log = log;
        Load();
    }

    /// <summary>The file behind this store, or null when settings live in memory only.</summary>
    public string? Path => _path;

    /// <summary>The profile's settings file under the user's config folder.</summary>
    public static string DefaultPathFor(string profile)
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
            config = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(config, "zest", SafeProfileName(profile) + ".json");
    }

    /// <summary>Keeps a profile name from naming a path outside the settings folder.</summary>
    public static string SafeProfileName(string profile)
    {
        var chars = profile.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').Take(64).ToArray();
        return chars.Length == 0 ? "default" : new string(chars);
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (_values.TryGetValue(key, out var node) && node is JsonValue value && value.TryGetValue(out int result)) return result;
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (_values.TryGetValue(key, out var node) && node is JsonValue value && value.TryGetValue(out string? result)) return result ?? defaultValue;
        return defaultValue;
    }

    public void SetInt(string key, int value)
    {
        _values[key] = JsonValue.Create(value);
        Save();
    }

    public void SetString(string key, string value)
    {
        _values[key] = JsonValue.Create(value);
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                       ?? throw new JsonException("the settings file does not hold a JSON object");
            var read = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            foreach (var (key, node) in root) read.Add(key, node?.DeepClone());
            foreach (var (key, node) in read) _values[key] = node;
        }
        // The file is outside input: whatever is wrong with it (bad JSON, duplicate keys, unreadable) it is set aside, never fatal.
        catch (Exception e)
        {
            var aside = _path + ".damaged-" + Guid.NewGuid().ToString("N")[..8];
            try { File.Move(_path, aside); }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException) { aside = "(could not move it aside)"; }
            _log.Error($"Settings file {_path} is damaged ({e.Message}); kept as {aside}, using defaults.");
            _values.Clear();
        }
    }

    private void Save()
    {
        if (_path is null) return;
        var temporary = _path + ".tmp";
        try
        {
            var directory = System.IO.Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            var root = new JsonObject();
            foreach (var (key, node) in _values) root[key] = node?.DeepClone();
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, root, new JsonSerializerOptions { WriteIndented = true });
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Error($"Could not save settings to {_path}: {e.Message}");
            TryDelete(temporary);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next write replaces it anyway.
        }
    }
}
