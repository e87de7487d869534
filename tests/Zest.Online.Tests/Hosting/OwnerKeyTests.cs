/*
 * Exercises the owner key from its file to its use over HTTP. The storage tests call
 * OwnerKey.LoadOrCreate on a path in a temporary folder and check that a good file is read back, a
 * bad one is replaced, and an impossible path gives an error. The later tests hand such keys to
 * running services hosts, then ask for a proof through OwnerProof or send a malformed challenge.
 * xUnit builds a new instance for each case, so no case sees another's key file.
 */
using Zest.Online.Hosting;

namespace Zest.Online.Tests.Hosting;

/// <summary>The key by which a user's own services prove themselves to that user's games.</summary>
public sealed class OwnerKeyTests : IDisposable
{
    private static readonly TimeSpan AnsweringProbe = TimeSpan.FromSeconds(30);

    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("zest-key-");

    public void Dispose() => _folder.Delete(recursive: true);

    /// <summary>
    /// The "zest" folder is not created here, so a first LoadOrCreate on this path has to make the
    /// directory as well as the file.
    /// </summary>
    private string KeyPath => Path.Combine(_folder.FullName, "zest", "services.key");

    [Fact]
    public void The_key_is_made_once_readable_by_the_user_alone_and_read_back_alike()
    {
        var first = OwnerKey.LoadOrCreate(KeyPath, out var error);
        Assert.Null(error);
        Assert.Equal(OwnerKey.Bytes, first!.Length);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));

        // 0b110_100_100 is 0644, which lets group and others read the file. The next load must
        // return the same key and also narrow the mode back to user read and write.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(KeyPath, (UnixFileMode)0b110_100_100);
        Assert.Equal(first, OwnerKey.LoadOrCreate(KeyPath, out _));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        // Exactly one file may remain beside the key, so a leftover temporary file would fail
        // here.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(KeyPath)!));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a key")]
    [InlineData("00112233")]
    public void A_file_that_holds_no_key_gets_a_new_one(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(KeyPath)!);
        File.WriteAllText(KeyPath, content);

        var key = OwnerKey.LoadOrCreate(KeyPath, out var error);

        Assert.Null(error);
        // A second load that gives the same key shows that the replacement was written to the
        // file, not just returned.
        Assert.Equal(key, OwnerKey.LoadOrCreate(KeyPath, out _));
    }

    [Fact]
    public void A_key_that_can_be_neither_read_nor_made_is_an_error_not_a_crash()
    {
        // A directory standing at the key's own path makes both reading and writing a file there
        // fail, without relying on permissions.
        Directory.CreateDirectory(KeyPath);

        Assert.Null(OwnerKey.LoadOrCreate(KeyPath, out var error));
        Assert.Contains(KeyPath, error);
    }

    [Fact]
    public async Task Services_given_the_key_prove_it_and_others_do_not()
    {
        var key = OwnerKey.LoadOrCreate(KeyPath, out _)!;
        var otherKey = OwnerKey.LoadOrCreate(Path.Combine(_folder.FullName, "other", "services.key"), out _)!;
        await using var ours = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0, OwnerKey = key });
        await using var theirs = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0, OwnerKey = otherKey });
        await using var unkeyed = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0 });

        Assert.True(await OwnerProof.ProvesAsync(ours.HttpEndpoint, key, AnsweringProbe));
        Assert.False(await OwnerProof.ProvesAsync(theirs.HttpEndpoint, key, AnsweringProbe));
        Assert.False(await OwnerProof.ProvesAsync(unkeyed.HttpEndpoint, key, AnsweringProbe));
        // An answer for one challenge is no answer for another.
        Assert.False(OwnerKey.Proves(key, OwnerKey.NewChallenge(), OwnerKey.Proof(key, OwnerKey.NewChallenge())));
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("zzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzz")]
    public async Task A_challenge_that_is_no_challenge_is_refused_as_invalid(string challenge)
    {
        // The host is given a key so that the refusal comes from the challenge, not from having
        // nothing to prove.
        await using var ours = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0, OwnerKey = new byte[OwnerKey.Bytes] });
        using var http = new HttpClient();

        using var response = await http.GetAsync(new Uri(ours.HttpEndpoint, $"owner-proof?challenge={challenge}"));

        Assert.Equal(System.Net.HttpStatusCode.BadRequest, response.StatusCode);
    }
}
