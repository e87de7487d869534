using Zest.Online;

namespace Zest.Game.Common;

/// <summary>
/// Keeps the device's sign-in session token in a file of its own beside the profile's settings, readable only
/// by the user, so a restart signs in as the same player without the credential sitting in the settings.
/// </summary>
public sealed class SessionTokenFile : ISessionTokenStore
{
    /// <summary>The longest token the services accept; a file holding more is not a token of theirs.</summary>
    public const int MaxTokenLength = 256;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string? _path;
    private readonly Action<string> _log;
    private string? _inMemory;

    /// <param name="path">The token file; null keeps the token in memory for this run only.</param>
    /// <param name="log">Told when a file that cannot hold a token is set aside.</param>
    public SessionTokenFile(string? path, Action<string>? log = null)
    {
        _path = path;
        _log = log ?? (_ => { });
    }

    public string? Get()
    {
        if (_path is null) return _inMemory;
        try
        {
            var file = new FileInfo(_path);
            if (!file.Exists) return null;
            KeepPrivate(_path);
            // Read no more than a token can be, so a huge file costs nothing before it is set aside.
            var text = file.Length > MaxTokenLength * 4 ? null : File.ReadAllText(_path).Trim();
            if (text is { Length: 0 }) return null;
            if (text is not null && IsToken(text)) return text;
            SetAside(file.Length);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Set(string sessionToken)
    {
        if (_path is null)
        {
            _inMemory = sessionToken;
            return;
        }
        // Each writer has a temporary file of its own, created fresh, so a stale or foreign one never lends
        // its permissions or contents to the token.
        var temporary = $"{_path}.{Guid.NewGuid():N}.tmp";
        try
        {
            var directory = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temporary, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(sessionToken);
            }
            File.Move(temporary, _path, overwrite: true);
            KeepPrivate(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a stored token the next run signs in as a new player; this run goes on.
            TryDelete(temporary);
        }
    }

    /// <summary>What the services issue: 1 to 256 printable characters without spaces.</summary>
    public static bool IsToken(string text) =>
        text.Length is > 0 and <= MaxTokenLength && text.All(c => c is > ' ' and <= '~');

    /// <summary>A small rejected file is kept aside to look at (the newest few only); a large one is removed.</summary>
    private void SetAside(long length)
    {
        var aside = $"{_path}.bad-{Guid.NewGuid().ToString("N")[..8]}";
        string kept;
        try
        {
            if (length > ProfileLeftovers.LargestRejectedKept)
            {
                File.Delete(_path!);
                kept = "removed it";
            }
            else
            {
                File.Move(_path!, aside);
                KeepPrivate(aside);
                kept = "kept it as " + aside;
            }
            if (Path.GetDirectoryName(Path.GetFullPath(_path!)) is { } folder) ProfileLeftovers.PruneRejected(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = "could not move it aside: " + e.Message;
        }
        _log($"Session file {_path} holds no session token ({length} bytes); {kept}, signing in as a new player.");
    }

    private static void KeepPrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (File.GetUnixFileMode(path) != OwnerOnly) File.SetUnixFileMode(path, OwnerOnly);
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is never read.
        }
    }
}
