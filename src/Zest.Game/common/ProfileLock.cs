namespace Zest.Game.Common;

/// <summary>
/// Tells whether another running game has this profile open: each game holds an exclusive lock on a file beside
/// the profile's settings for as long as it runs. The operating system lets go of the lock when the process
/// ends, however it ends, so a crashed game leaves no stale mark behind.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    private readonly FileStream? _file;

    private ProfileLock(FileStream? file, bool inUseElsewhere)
    {
        _file = file;
        InUseElsewhere = inUseElsewhere;
    }

    /// <summary>True when another game held the profile as this one started.</summary>
    public bool InUseElsewhere { get; }

    /// <summary>The lock file of a profile whose settings live at <paramref name="settingsPath"/>.</summary>
    public static string PathFor(string settingsPath) => Path.ChangeExtension(settingsPath, ".lock");

    /// <summary>Takes the lock at <paramref name="path"/>, or finds it held by another game.</summary>
    public static ProfileLock Take(string path)
    {
        try
        {
            var directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            return new ProfileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), inUseElsewhere: false);
        }
        catch (IOException)
        {
            return new ProfileLock(null, inUseElsewhere: true);
        }
        catch (UnauthorizedAccessException)
        {
            // A folder this game may not write to cannot mark the profile; it plays on as the profile's player.
            return new ProfileLock(null, inUseElsewhere: false);
        }
    }

    public void Dispose() => _file?.Dispose();
}
