namespace Zest.Desktop.Stats;

/// <summary>Writes the samples as CSV, a header then one line a second, each flushed as it is written.</summary>
public sealed class StatsFile : IDisposable
{
    private readonly StreamWriter _writer;

    private StatsFile(StreamWriter writer) => _writer = writer;

    /// <summary>Creates (or replaces) the file; returns null with an error text when it cannot be written.</summary>
    public static StatsFile? Open(string path, out string? error)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var writer = new StreamWriter(full, append: false) { AutoFlush = true };
            writer.WriteLine(FrameSample.CsvHeader);
            error = null;
            return new StatsFile(writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write the stats file '{path}': {e.Message}";
            return null;
        }
    }

    /// <summary>Appends a line; a failed write is returned as an error text and the file is not written again.</summary>
    public string? Write(in FrameSample sample)
    {
        if (Failed) return null;
        try
        {
            _writer.WriteLine(sample.ToCsv());
            return null;
        }
        catch (IOException e)
        {
            Failed = true;
            return $"writing the stats file failed: {e.Message}";
        }
    }

    public bool Failed { get; private set; }

    public void Dispose()
    {
        try { _writer.Dispose(); }
        catch (IOException) { }
    }
}
