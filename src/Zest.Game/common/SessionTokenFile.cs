using Zest.Online;

namespace Zest.Game.Common;

/// <summary>
/// Keeps the device's sign-in session token in a file of its own beside the profile's settings, readable only
/// by the user, so a restart signs in as the same player without the credential sitting in the settings.
/// </summary>
public sealed class SessionTokenFile : ISessionTokenStore
{
    private readonly string? _path;
    private string? _inMemory;

    /// <param name="path">The token file; null keeps the token in memory for this run only.</param>
    public SessionTokenFile(string? path) => _path = path;

    public string? Get()
    {
        if (_path is null) return _inMemory;
        try
        {
            if (!File.Exists(_path)) return null;
            var text = File.ReadAllText(_path).Trim();
            return text.Length == 0 ? null : text;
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
        try
        {
            var directory = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            var temporary = _path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temporary, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(sessionToken);
            }
            File.Move(temporary, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a stored token the next run signs in as a new player; this run goes on.
        }
    }
}
