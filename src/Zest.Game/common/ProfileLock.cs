using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Zest.Game.Common;

/// <summary>
/// Tells whether another running game has this profile open. On Linux each game binds a socket name of the
/// abstract namespace made from the profile's path for as long as it runs: no file stands for it, so nothing can
/// be deleted or made unreadable out from under a running game, and the system lets go of the name when the
/// process ends, however it ends. Elsewhere it holds an exclusive lock on a file beside the profile's settings.
/// A lock that cannot be taken for any reason counts as held: the game then plays as a player of its own.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    private readonly IDisposable? _held;

    private ProfileLock(IDisposable? held, bool inUseElsewhere)
    {
        _held = held;
        InUseElsewhere = inUseElsewhere;
    }

    /// <summary>True when another game held the profile as this one started, or the lock could not be taken.</summary>
    public bool InUseElsewhere { get; }

    /// <summary>The lock of a profile whose settings live at <paramref name="settingsPath"/> (a file where the system needs one).</summary>
    public static string PathFor(string settingsPath) => Path.ChangeExtension(settingsPath, ".lock");

    /// <summary>The abstract socket name that stands for the lock at <paramref name="path"/>.</summary>
    public static string AbstractNameFor(string path) =>
        "\0zest-profile-" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(path))))[..32];

    /// <summary>Takes the lock at <paramref name="path"/>, or finds it held by another game.</summary>
    public static ProfileLock Take(string path) => OperatingSystem.IsLinux() ? TakeName(path) : TakeFile(path);

    private static ProfileLock TakeName(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(AbstractNameFor(path)));
            return new ProfileLock(socket, inUseElsewhere: false);
        }
        catch (SocketException)
        {
            // Bound by another game of this profile, or by anyone else who took the name first: either way not ours.
            socket.Dispose();
            return new ProfileLock(null, inUseElsewhere: true);
        }
    }

    private static ProfileLock TakeFile(string path)
    {
        try
        {
            var directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            return new ProfileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), inUseElsewhere: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ProfileLock(null, inUseElsewhere: true);
        }
    }

    public void Dispose() => _held?.Dispose();
}
