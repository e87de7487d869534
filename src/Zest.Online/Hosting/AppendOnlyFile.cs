using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Zest.Online.Hosting;

/// <summary>
/// Opens a log that several processes append to at once (two games starting the same background services write
/// one log). The runtime's append mode only moves to the end when it opens the file, so each process would then
/// write over the other's lines; opened with the system's append flag, every write lands at the end.
/// </summary>
public static class AppendOnlyFile
{
    // O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC as Linux numbers them.
    private const int LinuxAppendFlags = 0x1 | 0x40 | 0x400 | 0x80000;
    private const int ReadWriteForOwnerReadForOthers = 0b110_100_100;

    public static FileStream Open(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);

        var fd = OpenNative(path, LinuxAppendFlags, ReadWriteForOwnerReadForOthers);
        if (fd < 0) throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenNative([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
}
