/*
 * Checks which files the clean-up of a profile folder deletes and which it spares. Write creates
 * files of a chosen size and age, Clean runs over the folder, and the tests look at what remains.
 * The clock is passed in: files are stamped relative to the fixed Now that Clean also receives, so
 * ages are exact and no test has to wait.
 */
using Zest.Game.Common;

namespace Zest.Game.Tests.Common;

public sealed class ProfileLeftoversTests : IDisposable
{
    private static readonly DateTime Now = new(2027, 1, 3, 18, 0, 0, DateTimeKind.Utc);

    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("zest-leftovers-");

    public void Dispose() => _folder.Delete(recursive: true);

    private string Write(string name, DateTime written, long bytes = 10)
    {
        var path = Path.Combine(_folder.FullName, name);
        // The file is closed before its time is set, since a later write could move the stamp
        // again.
        using (var file = File.Create(path)) file.SetLength(bytes);
        File.SetLastWriteTimeUtc(path, written);
        return path;
    }

    [Fact]
    public void Temporary_files_a_killed_game_left_go_and_a_write_in_progress_stays()
    {
        var guid = Guid.NewGuid().ToString("N");
        var stale = Write($"p.json.{guid}.tmp", Now.AddMinutes(-5));
        var staleSession = Write($"p.session.{Guid.NewGuid():N}.tmp", Now.AddHours(-30));
        var fresh = Write($"q.json.{Guid.NewGuid():N}.tmp", Now.AddSeconds(-2));
        // Older than both stale files, yet kept: age alone is not enough, the name must have the
        // form of a temporary profile file too.
        var notOurs = Write("notes.tmp", Now.AddDays(-3));
        var settings = Write("p.json", Now.AddDays(-3));
        var logged = new List<string>();

        Assert.Equal(2, ProfileLeftovers.Clean(_folder.FullName, Now, logged.Add));

        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(staleSession));
        Assert.True(File.Exists(fresh) && File.Exists(notOurs) && File.Exists(settings));
        Assert.Single(logged, l => l.Contains("Removed 2 leftover files"));
    }

    [Fact]
    public void Of_the_rejected_session_files_the_newest_few_small_ones_stay()
    {
        // Ages run from ten minutes (i = 0) down to six (i = 4), so the last in the list are the
        // newest.
        var small = Enumerable.Range(0, 5).Select(i => Write($"p.session.bad-{i:x8}", Now.AddMinutes(-10 + i))).ToList();
        // The newest of all, yet it must go, and without using up one of the kept places.
        var huge = Write("p.session.bad-ffffffff", Now, bytes: 50L * 1024 * 1024);

        ProfileLeftovers.Clean(_folder.FullName, Now);

        Assert.False(File.Exists(huge));
        Assert.Equal(small.TakeLast(ProfileLeftovers.RejectedSessionsKept).Order(),
            Directory.GetFiles(_folder.FullName, "*.bad-*").Order());
    }
}
