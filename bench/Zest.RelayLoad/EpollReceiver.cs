/*
 * Receives datagrams for many sockets on one thread and hands them to a callback per socket.
 * Sockets are registered with Add, then Start launches the thread, which waits for readiness and
 * drains what is ready, and Stop ends it and closes the epoll descriptor. The socket list is
 * shared without a lock, so all calls to Add belong before Start. The sockets stay the caller's to
 * dispose, after Stop.
 */
using System.Runtime.InteropServices;

namespace Zest.RelayLoad;

/// <summary>
/// A receiver thread for many player sockets: it waits in <c>epoll_wait</c> (no spinning) and reads each ready
/// socket until it is empty, one <c>recv</c> a datagram, as a game's network thread would for its one socket.
/// x86-64 Linux only (the packed event layout).
/// </summary>
internal sealed unsafe class EpollReceiver
{
    private const int EpollIn = 0x001;
    private const int EpollCtlAdd = 1;
    private const int DontWait = 0x40;
    private const int MaxEvents = 256;

    private readonly int _epoll;
    private readonly List<(int Fd, Action<Span<byte>> OnDatagram)> _sockets = [];
    private Thread? _thread;
    private volatile bool _stop;

    public EpollReceiver()
    {
        _epoll = EpollCreate(0);
        if (_epoll < 0) throw new IOException($"epoll_create1 failed: {Marshal.GetLastPInvokeError()}");
    }

    public void Add(System.Net.Sockets.Socket socket, Action<Span<byte>> onDatagram)
    {
        var fd = (int)socket.Handle;
        var index = _sockets.Count;
        _sockets.Add((fd, onDatagram));
        // The kernel hands Data back with each event, so it carries the list index; entries are
        // not removed, so the index stays valid.
        var change = new EpollEvent { Events = EpollIn, Data = (ulong)index };
        if (EpollCtl(_epoll, EpollCtlAdd, fd, &change) != 0) throw new IOException($"epoll_ctl failed: {Marshal.GetLastPInvokeError()}");
    }

    public void Start()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "load receiver" };
        _thread.Start();
    }

    /// <summary>
    /// The flag is noticed within about 100 ms, the longest wait of the loop. Joining comes before
    /// closing so that the thread does not wait on a closed descriptor.
    /// </summary>
    public void Stop()
    {
        _stop = true;
        _thread?.Join();
        Close(_epoll);
    }

    private void Run()
    {
        var events = stackalloc EpollEvent[MaxEvents];
        var buffer = new byte[4096];
        fixed (byte* into = buffer)
        {
            while (!_stop)
            {
                // A failed wait, such as one interrupted by a signal, returns -1; the loop below
                // then does nothing and the wait is repeated.
                var ready = EpollWait(_epoll, events, MaxEvents, 100);
                for (var e = 0; e < ready; e++)
                {
                    var (fd, onDatagram) = _sockets[(int)events[e].Data];
                    while (true)
                    {
                        // DontWait makes an empty socket return -1 instead of blocking the others.
                        // An empty datagram returns 0 and is still delivered.
                        var length = (int)Receive(fd, into, (nuint)buffer.Length, DontWait);
                        if (length < 0) break;
                        onDatagram(buffer.AsSpan(0, length));
                    }
                }
            }
        }
    }

    /// <summary>
    /// Packing by 4 puts Data at offset 4 and makes the struct 12 bytes; natural alignment would
    /// give offset 8 and 16 bytes, and the indexes would be misread.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct EpollEvent
    {
        public uint Events;
        public ulong Data;
    }

    [DllImport("libc", EntryPoint = "epoll_create1", SetLastError = true)]
    private static extern int EpollCreate(int flags);

    [DllImport("libc", EntryPoint = "epoll_ctl", SetLastError = true)]
    private static extern int EpollCtl(int epoll, int operation, int fd, EpollEvent* change);

    [DllImport("libc", EntryPoint = "epoll_wait", SetLastError = true)]
    private static extern int EpollWait(int epoll, EpollEvent* events, int max, int timeout);

    [DllImport("libc", EntryPoint = "recv", SetLastError = true)]
    private static extern nint Receive(int fd, byte* buffer, nuint length, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
