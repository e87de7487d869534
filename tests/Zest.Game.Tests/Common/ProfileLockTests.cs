/*
 * Checks that a profile is held by one running game at a time, with several ProfileLock.Take calls
 * in one process standing for separate games. Take returns an object whether or not it got the
 * profile; InUseElsewhere tells which, and disposing the holder frees it. The lock file's mere
 * presence must not count as a hold, nor its loss as a release.
 */
using Zest.Game.Common;

namespace Zest.Game.Tests.Common;

public sealed class ProfileLockTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("zest-lock-");

    public void Dispose() => _folder.Delete(recursive: true);

    /// <summary>
    /// Nothing here creates the zest folder, so a test that writes the lock file itself has to
    /// create it first.
    /// </summary>
    private string LockPath => ProfileLock.PathFor(Path.Combine(_folder.FullName, "zest", "shared.json"));

    [Fact]
    public void A_second_game_finds_the_profile_held_until_the_first_lets_go()
    {
        using (var first = ProfileLock.Take(LockPath))
        {
            Assert.False(first.InUseElsewhere);
            using var second = ProfileLock.Take(LockPath);
            // The using declaration disposes second again at the end of the block, so a repeated
            // Dispose must do no harm.
            Assert.True(second.InUseElsewhere);
            // The one that found it held takes nothing, so letting go of it frees nothing either.
            second.Dispose();
            using var third = ProfileLock.Take(LockPath);
            Assert.True(third.InUseElsewhere);
        }

        using var later = ProfileLock.Take(LockPath);
        Assert.False(later.InUseElsewhere);
    }

    [Fact]
    public void A_lock_file_left_behind_by_a_game_that_ended_does_not_count_as_held()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LockPath)!);
        File.WriteAllText(LockPath, "left over");

        using var taken = ProfileLock.Take(LockPath);
        Assert.False(taken.InUseElsewhere);
    }

    [Fact]
    public void Deleting_or_spoiling_the_lock_file_while_a_game_runs_does_not_let_a_second_game_take_the_profile()
    {
        using var first = ProfileLock.Take(LockPath);
        Assert.False(first.InUseElsewhere);
        // What a user or a cleaning script might do to the file beside the profile while the first game plays.
        if (File.Exists(LockPath)) File.Delete(LockPath);
        Directory.CreateDirectory(Path.GetDirectoryName(LockPath)!);
        File.WriteAllText(LockPath, "");
        // Without any permission bits an ordinary user cannot open the file, so Take has to report
        // the profile as held even when the file tells it nothing.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(LockPath, UnixFileMode.None);

        using var second = ProfileLock.Take(LockPath);
        Assert.True(second.InUseElsewhere);
    }

    [Fact]
    public void A_lock_someone_else_holds_under_the_profiles_name_counts_as_in_use()
    {
        // Abstract socket names exist only on Linux; elsewhere the test ends here and counts as
        // passed.
        if (!OperatingSystem.IsLinux()) return;
        using var squatter = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        // Binding claims the name for as long as the socket is open. No lock file is written, so
        // the name alone must make Take report the profile as in use.
        squatter.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(ProfileLock.AbstractNameFor(LockPath)));

        using var taken = ProfileLock.Take(LockPath);
        Assert.True(taken.InUseElsewhere);
    }
}
