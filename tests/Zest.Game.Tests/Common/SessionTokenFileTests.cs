/*
 * Checks how a session token is kept in a file between runs: Set writes it, and a second
 * SessionTokenFile on the same path stands for the game after a restart. Where the file cannot
 * hold a token, Get returns null and moves it aside under a .bad- name or deletes it. Outside
 * Windows the file must end up open to its owner only. The test folder is named but not created up
 * front, so Set has to make missing folders itself.
 */
using Zest.Game.Common;

namespace Zest.Game.Tests.Common;

public sealed class SessionTokenFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zest-token-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder exists only once a test or Set has made it. Deleting a missing one would
        // throw and add a second error to a test that failed early.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_stored_session_survives_a_restart_and_only_the_user_may_read_it()
    {
        var path = Path.Combine(_folder, "profile", "a.session");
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
        // A directory in the file's place cannot be opened as a file, which gives a read failure
        // that does not depend on the user's rights.
        Directory.CreateDirectory(path);

        var store = new SessionTokenFile(path);
        Assert.Null(store.Get());
        // No assertion follows: the call passes by not throwing.
        store.Set("token");
    }

    [Theory]
    [InlineData("long")]
    [InlineData("huge")]
    [InlineData("binary")]
    [InlineData("spaces")]
    public void A_file_that_cannot_be_a_token_is_set_aside_or_removed_with_a_log_line_and_sign_in_starts_afresh(string kind)
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "a.session");
        switch (kind)
        {
            // The length is a literal, so this case holds only while MaxTokenLength stays below
            // 257.
            case "long": File.WriteAllText(path, new string('s', 257)); break;
            case "huge":
                using (var file = File.Create(path)) file.SetLength(50L * 1024 * 1024);
                break;
            case "binary": File.WriteAllBytes(path, [0x73, 0x5f, 0x00, 0x1b, 0xff]); break;
            // Short enough to pass on length, so the space has to rule it out.
            case "spaces": File.WriteAllText(path, "s_abc def"); break;
        }
        var logged = new List<string>();

        var store = new SessionTokenFile(path, logged.Add);

        Assert.Null(store.Get());
        // The path must be free again, as the Set at the end writes a good token there.
        Assert.False(File.Exists(path));
        if (kind == "huge")
        {
            // Too large to be worth looking at: removed, not kept for ever.
            Assert.Empty(Directory.GetFiles(_folder));
            Assert.Contains(logged, line => line.Contains("holds no session token") && line.Contains("removed it"));
        }
        else
        {
            var aside = Assert.Single(Directory.GetFiles(_folder));
            Assert.StartsWith("a.session.bad-", Path.GetFileName(aside));
            // The log line must give the full path of the file set aside, so that it can be found.
            Assert.Contains(logged, line => line.Contains("holds no session token") && line.Contains(aside));
        }

        store.Set("s_fresh");
        Assert.Equal("s_fresh", new SessionTokenFile(path).Get());
    }

    [Fact]
    public void A_token_of_the_longest_size_is_kept()
    {
        var path = Path.Combine(_folder, "a.session");
        // The limit is inclusive: exactly MaxTokenLength characters must come back whole.
        var token = new string('t', SessionTokenFile.MaxTokenLength);
        new SessionTokenFile(path).Set(token);

        Assert.Equal(token, new SessionTokenFile(path).Get());
    }

    [Fact]
    public void The_token_is_private_to_the_user_whatever_files_were_left_behind()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "a.session");
        // Mode 0644, which lets every user of the machine read the file.
        var readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // Overwriting an existing file keeps its mode, so a Set that wrote through this leftover
        // and renamed it would pass on the wide permissions.
        File.WriteAllText(path + ".tmp", "stale");
        File.SetUnixFileMode(path + ".tmp", readable);
        File.WriteAllText(path, "s_old");
        File.SetUnixFileMode(path, readable);

        // Get alone has to narrow the mode, so a token stored with wide permissions is closed off
        // without a new sign-in.
        Assert.Equal("s_old", new SessionTokenFile(path).Get());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        // Widened again so that Set is tested by itself; otherwise the narrowing done by Get would
        // let it pass.
        File.SetUnixFileMode(path, readable);
        new SessionTokenFile(path).Set("s_new");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal("s_new", new SessionTokenFile(path).Get());
    }

    [Fact]
    public void Rejected_session_files_pile_up_no_further_than_the_newest_few()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "a.session");
        for (var i = 0; i < 6; i++)
        {
            // Each round puts a bad file back at the path the previous Get cleared. Clean is never
            // called here, so the limit has to be kept by Get itself.
            File.WriteAllText(path, $"not a token {i}");
            Assert.Null(new SessionTokenFile(path).Get());
        }

        Assert.Equal(ProfileLeftovers.RejectedSessionsKept, Directory.GetFiles(_folder, "a.session.bad-*").Length);
    }
}
