using System.Security.Cryptography;
using System.Text;

namespace Zest.Online.Hosting;

/// <summary>
/// The secret by which services on this machine's default endpoint prove to a game that they belong to the same
/// user: 32 random bytes in a file only that user may read, beside the profiles. Services started by that user
/// (in the background, by hand or inside a game) read it; a game asks them to sign a fresh challenge with it and
/// checks the answer. Another user's services cannot read the file, so they cannot answer.
/// </summary>
public static class OwnerKey
{
    public const int Bytes = 32;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>$XDG_CONFIG_HOME/zest/services.key, else ~/.config/zest/services.key.</summary>
    public static string DefaultPath
    {
        get
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config))
                config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(config, "zest", "services.key");
        }
    }

    /// <summary>
    /// The key in <paramref name="path"/>, made (readable by this user only) when there is none or it holds no key;
    /// null with <paramref name="error"/> when it can be neither read nor made.
    /// </summary>
    public static byte[]? LoadOrCreate(string path, out string? error)
    {
        error = null;
        try
        {
            if (Read(path) is { } existing) return existing;
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory))
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(directory);
                else Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            // Written whole under a name of its own, then put in place only if nobody else was quicker: every
            // process of the user ends up with the same key.
            var key = RandomNumberGenerator.GetBytes(Bytes);
            var temporary = $"{path}.{Guid.NewGuid():N}.tmp";
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temporary, options)) stream.Write(Encoding.ASCII.GetBytes(Convert.ToHexString(key)));
            try
            {
                if (File.Exists(path)) File.Move(temporary, path, overwrite: true);
                else File.Move(temporary, path, overwrite: false);
            }
            catch (IOException)
            {
                File.Delete(temporary);
            }
            return Read(path) ?? throw new IOException("the key written could not be read back");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the services key {path} can be neither read nor made: {e.Message}";
            return null;
        }
    }

    /// <summary>A fresh challenge for the services to sign.</summary>
    public static string NewChallenge() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    /// <summary>What services holding <paramref name="key"/> answer to <paramref name="challenge"/>.</summary>
    public static string Proof(byte[] key, string challenge) =>
        Convert.ToHexString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(challenge)));

    /// <summary>True when <paramref name="proof"/> is the answer of <paramref name="key"/> to <paramref name="challenge"/>.</summary>
    public static bool Proves(byte[] key, string challenge, string? proof) =>
        proof is not null && CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(Proof(key, challenge)), Encoding.ASCII.GetBytes(proof.ToUpperInvariant()));

    /// <summary>The key in the file, made private to the user if it was not; null when the file holds no key.</summary>
    private static byte[]? Read(string path)
    {
        if (!File.Exists(path)) return null;
        if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != OwnerOnly) File.SetUnixFileMode(path, OwnerOnly);
        var text = File.ReadAllText(path).Trim();
        if (text.Length != 2 * Bytes) return null;
        try
        {
            return Convert.FromHexString(text);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
