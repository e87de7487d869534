/*
 * Creates a GUID-named directory under the system temp path on construction, builds paths inside
 * it, and deletes the whole tree on Dispose.
 */
namespace Zest.Desktop.Tests;

/// <summary>A folder of its own for one test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zest-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, string text)
    {
        var path = File(name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        // An IOException leaves the folder behind rather than failing the test; other exception
        // types still propagate.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
