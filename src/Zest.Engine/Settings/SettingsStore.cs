using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zest.Engine.Settings;

/// <summary>
/// Integers and strings by key, kept in one JSON file per profile. Every change is written at once and
/// atomically (temporary file, flush, rename). Several games may share a profile: each store writes through a
/// temporary file of its own and, when saving, re-reads the file and lays only its own changes over it, so one
/// writer never drops another's keys and the file on disk is always whole. A damaged file is moved aside,
/// logged and replaced by defaults; one that cannot be read just now is left where it is.
/// </summary>
public sealed class SettingsStore
{
    private readonly string? _path;
    private readonly Log _log;
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);

    // Keys this store set (a node) or deleted (absent from _values) since its last successful save.
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);

    // Amounts added to integer keys since the last successful save; laid onto the file's value when saving.
    private readonly Dictionary<string, int> _additions = new(StringComparer.Ordinal);

    public SettingsStore(string? path, Log log)
    {
        _path = path;
        _log = log;
        TemporaryPath = path is null ? null : $"{path}.{Guid.NewGuid():N}.tmp";
        Load();
    }

    /// <summary>The file this store writes before renaming it over the settings file; no other store uses it.</summary>
    public string? TemporaryPath { get; }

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

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var node) ? IntOf(node, defaultValue) : defaultValue;

    public string GetString(string key, string defaultValue = "")
    {
        if (_values.TryGetValue(key, out var node) && node is JsonValue value && value.TryGetValue(out string? result)) return result ?? defaultValue;
        return defaultValue;
    }

    public int Get(SettingKey<int> key) => GetInt(key.Name, key.Default);

    public string Get(SettingKey<string> key) => GetString(key.Name, key.Default);

    public void Set(SettingKey<int> key, int value) => SetInt(key.Name, value);

    public void Set(SettingKey<string> key, string value) => SetString(key.Name, value);

    public void SetInt(string key, int value)
    {
        _values[key] = JsonValue.Create(value);
        _additions.Remove(key);
        _changed.Add(key);
        Save();
    }

    /// <summary>
    /// Adds <paramref name="amount"/> to the integer under <paramref name="key"/> as the file holds it when this
    /// store saves, so what several games on one profile each add is all kept (a count, such as a wallet, that
    /// a plain set from each game would overwrite with its own). The key then reads the sum.
    /// </summary>
    public void AddInt(string key, int amount)
    {
        _values[key] = JsonValue.Create(Sum(GetInt(key), amount));
        _additions[key] = Sum(_additions.GetValueOrDefault(key), amount);
        Save();
    }

    // A count at the end of the integers stays there instead of wrapping round to the other end.
    private static int Sum(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public void SetString(string key, string value)
    {
        _values[key] = JsonValue.Create(value);
        _additions.Remove(key);
        _changed.Add(key);
        Save();
    }

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key)) return;
        _additions.Remove(key);
        _changed.Add(key);
        Save();
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        string text;
        try
        {
            text = File.ReadAllText(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Busy or locked is not damaged: the file stays, and the next save lays this store's changes over it.
            _log.Warning($"Settings file {_path} could not be read ({e.Message}); using defaults for now and keeping the file.");
            return;
        }
        try
        {
            foreach (var (key, node) in Parse(text)) _values[key] = node;
        }
        // The file is outside input: whatever is wrong with its contents (bad JSON, duplicate keys) it is set aside, never fatal.
        catch (Exception e)
        {
            var aside = _path + ".damaged-" + Guid.NewGuid().ToString("N")[..8];
            try { File.Move(_path, aside); }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException) { aside = "(could not move it aside)"; }
            _log.Error($"Settings file {_path} is damaged ({e.Message}); kept as {aside}, using defaults.");
            _values.Clear();
        }
    }

    private static Dictionary<string, JsonNode?> Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject
                   ?? throw new JsonException("the settings file does not hold a JSON object");
        var read = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        foreach (var (key, node) in root) read.Add(key, node?.DeepClone());
        return read;
    }

    /// <summary>What another game on this profile saved meanwhile; empty when the file is absent, busy or damaged.</summary>
    private Dictionary<string, JsonNode?> ReadCurrentFile()
    {
        try
        {
            if (File.Exists(_path)) return Parse(File.ReadAllText(_path!));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or InvalidOperationException)
        {
            // Nothing valid to keep: this store's own values are written instead.
        }
        return new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
    }

    private void Save()
    {
        if (_path is null) return;
        var temporary = TemporaryPath!;
        try
        {
            var directory = System.IO.Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            var merged = ReadCurrentFile();
            if (merged.Count == 0)
            {
                // Nothing to lay the changes over: this store's own values, additions included, are written.
                foreach (var (key, node) in _values) merged[key] = node;
            }
            else
            {
                foreach (var (key, amount) in _additions) merged[key] = JsonValue.Create(Sum(IntOf(merged.GetValueOrDefault(key)), amount));
            }
            foreach (var key in _changed)
            {
                if (_values.TryGetValue(key, out var node)) merged[key] = node;
                else merged.Remove(key);
            }
            var root = new JsonObject();
            foreach (var (key, node) in merged) root[key] = node?.DeepClone();
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, root, new JsonSerializerOptions { WriteIndented = true });
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, _path, overwrite: true);
            _changed.Clear();
            _additions.Clear();
            foreach (var (key, node) in merged) _values[key] = node?.DeepClone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Error($"Could not save settings to {_path}: {e.Message}");
            TryDelete(temporary);
        }
    }

    private static int IntOf(JsonNode? node, int defaultValue = 0) =>
        node is JsonValue value && value.TryGetValue(out int result) ? result : defaultValue;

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
