/*
 * Checks how a session token is kept on disk: it outlives the object that wrote it, belongs to one
 * path, and a path that cannot be used is tolerated.
 */
using Zest.Game.Common;

namespace Zest.Game.Tests.Common;

public sealed class SessionTokenFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives each one its own
    /// folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zest-token-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_stored_session_survives_a_restart_and_only_the_user_may_read_it()
    {
        var path = Path.Combine(_folder, "profile", "a.session");
        // The profile folder does not exist yet, so Set has to create it. Separate objects write
        // and read, which rules out a value held in memory.
        new SessionTokenFile(path).Set("session-token-1");

        Assert.Equal("session-token-1", new SessionTokenFile(path).Get());
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void Each_profile_file_is_its_own_device()
    {
        new SessionTokenFile(Path.Combine(_folder, "a.session")).Set("token-a");

        Assert.Null(new SessionTokenFile(Path.Combine(_folder, "b.session")).Get());
    }

    [Fact]
    public void An_unreadable_token_file_means_a_new_sign_in_not_a_crash()
    {
        var path = Path.Combine(_folder, "dir.session");
        // A directory occupies the file's path, so both reading and writing fail; Get must give
        // null and Set must not throw.
        Directory.CreateDirectory(path);

        var store = new SessionTokenFile(path);
        Assert.Null(store.Get());
        store.Set("token");
    }
}
