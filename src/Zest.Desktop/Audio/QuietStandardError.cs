using System.Runtime.InteropServices;

namespace Zest.Desktop.Audio;

/// <summary>
/// Sends what native libraries write to standard error to /dev/null while it is held, and restores it after.
/// Opening the audio device on a machine without one makes the sound libraries print a page of errors there;
/// the game says it once, in its own words. Only on Unix; elsewhere it does nothing.
/// </summary>
internal sealed partial class QuietStandardError : IDisposable
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;
    private readonly int _saved = -1;

    public QuietStandardError()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            System.Console.Error.Flush();
            var devNull = Open("/dev/null", WriteOnly);
            if (devNull < 0) return;
            _saved = Dup(StandardError);
            if (_saved >= 0 && Dup2(devNull, StandardError) < 0)
            {
                Close(_saved);
                _saved = -1;
            }
            Close(devNull);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _saved = -1;
        }
    }

    public void Dispose()
    {
        if (_saved < 0) return;
        Dup2(_saved, StandardError);
        Close(_saved);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
