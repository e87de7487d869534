/*
 * Loads a dump's JSON and flattens the active objects of its scenes into one list, which tests
 * read directly or query by component type.
 */
using System.Text.Json;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>A scene dump written by the console's <c>dump</c>.</summary>
internal sealed class SceneDump
{
    private SceneDump(List<JsonElement> objects) => Objects = objects;

    public List<JsonElement> Objects { get; }

    public static SceneDump Read(string path)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        // Each element is cloned because the document is disposed on return, and ToList runs the
        // query before that happens.
        var objects = json.RootElement.GetProperty("scenes").EnumerateArray()
            .SelectMany(s => s.GetProperty("objects").EnumerateArray())
            .Where(o => o.GetProperty("activeInHierarchy").GetBoolean())
            .Select(o => o.Clone())
            .ToList();
        return new SceneDump(objects);
    }

    public IEnumerable<JsonElement> Components(string type) =>
        Objects.SelectMany(o => o.GetProperty("components").EnumerateArray())
            .Where(c => c.GetProperty("type").GetString() == type);

    /// <summary>
    /// A null Text becomes an empty string, but a component without that property throws, so ask
    /// only for types that have it.
    /// </summary>
    public IEnumerable<string> Texts(string type) =>
        Components(type).Select(c => c.GetProperty("values").GetProperty("Text").GetString() ?? "");
}
