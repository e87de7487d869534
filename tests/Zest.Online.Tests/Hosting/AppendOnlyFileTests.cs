/*
 * Checks that two writers holding the same log open through `AppendOnlyFile.Open` both add at its
 * current end, keeping what was there before.
 */
using Zest.Online.Hosting;

namespace Zest.Online.Tests.Hosting;

public sealed class AppendOnlyFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zest-append-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Two_writers_opened_on_one_log_before_either_writes_keep_every_line()
    {
        var path = Path.Combine(_folder, "services.log");
        File.WriteAllText(path, "earlier run\n");
        using var first = new StreamWriter(AppendOnlyFile.Open(path)) { AutoFlush = true };
        // Opened before the first write: a writer keeping its own position would start over the
        // other's lines. `AutoFlush` sends each line out in call order.
        using var second = new StreamWriter(AppendOnlyFile.Open(path)) { AutoFlush = true };

        first.WriteLine("first: Online services running");
        second.WriteLine("second: could not bind");
        first.WriteLine("first: Process 1");

        // Sharing must allow writing, since both writers still hold the file.
        using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var lines = new StreamReader(read).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["earlier run", "first: Online services running", "second: could not bind", "first: Process 1"], lines);
    }
}
