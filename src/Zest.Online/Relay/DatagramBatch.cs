using System.Net;
using System.Net.Sockets;

namespace Zest.Online.Relay;

/// <summary>
/// One relay socket's datagrams, a batch at a time: <see cref="Receive"/> fills up to <see cref="Capacity"/> slots,
/// the caller looks at each and queues what to send (a received datagram forwarded unchanged, or a short reply),
/// and <see cref="Flush"/> sends the queue. The buffers are made once and reused, so the hot path allocates
/// nothing. One thread uses a batch; the socket itself may also be sent on by others.
/// </summary>
internal abstract class DatagramBatch : IDisposable
{
    public const int Capacity = 32;

    /// <summary>Longest reply the relay writes (Bound, Refused, NotBound).</summary>
    public const int MaxReplyLength = 16;

    protected DatagramBatch(Socket socket) => Socket = socket;

    public Socket Socket { get; }

    /// <summary>
    /// Waits for at least one datagram (or the socket's receive time-out) and takes every one already waiting, up to
    /// <see cref="Capacity"/>. Returns how many arrived (0 after a time-out or a shutdown), or -1 when the socket failed.
    /// </summary>
    public abstract int Receive();

    /// <summary>Takes every datagram already waiting, up to <see cref="Capacity"/>, without waiting: 0 when none is.</summary>
    public abstract int TryReceive();

    /// <summary>Bytes of received datagram <paramref name="index"/>; longer than the relay's largest when it was cut.</summary>
    public abstract Span<byte> Datagram(int index);

    /// <summary>Writes the sender of datagram <paramref name="index"/> into <paramref name="into"/> (a reused key).</summary>
    public abstract void CopySource(int index, SocketAddress into);

    /// <summary>Queues received datagram <paramref name="index"/>, unchanged, to <paramref name="to"/>.</summary>
    public abstract void QueueForward(int index, SocketAddress to);

    /// <summary>Queues a reply of at most <see cref="MaxReplyLength"/> bytes to the sender of datagram <paramref name="index"/>.</summary>
    public abstract void QueueReply(int index, ReadOnlySpan<byte> reply);

    /// <summary>Sends what was queued since the last flush; a send that fails is skipped (UDP: its peer is found by its idle timeout).</summary>
    public abstract void Flush();

    /// <summary>Wakes a thread blocked in <see cref="Receive"/>.</summary>
    public void Shut()
    {
        try
        {
            Socket.Shutdown(SocketShutdown.Receive);
        }
        catch (SocketException)
        {
            // An unconnected UDP socket reports "not connected", but the shutdown still wakes its readers.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public virtual void Dispose() => Socket.Dispose();

    /// <summary>The batched form where the system has it (64-bit Linux), else one datagram a call through the runtime.</summary>
    public static DatagramBatch For(Socket socket) =>
        LinuxDatagramBatch.IsSupported ? new LinuxDatagramBatch(socket) : new SingleDatagramBatch(socket);
}

/// <summary>Batches of one, through the runtime's own calls: for systems without <c>recvmmsg</c>.</summary>
internal sealed class SingleDatagramBatch(Socket socket) : DatagramBatch(socket)
{
    private readonly byte[] _buffer = new byte[Zest.Relay.Protocol.RelayProtocol.MaxDatagramLength + 1];
    private readonly SocketAddress _from = new(socket.AddressFamily);
    private readonly List<(byte[] Bytes, int Length, SocketAddress To)> _queue = [];
    private readonly Stack<byte[]> _spare = [];
    private int _length;

    public override int Receive()
    {
        try
        {
            _length = Socket.ReceiveFrom(_buffer, SocketFlags.None, _from);
            return 1;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock
                                            or SocketError.ConnectionReset or SocketError.MessageSize or SocketError.Interrupted)
        {
            if (e.SocketErrorCode == SocketError.MessageSize)
            {
                _length = _buffer.Length;
                return 1;
            }

            return 0;
        }
        catch (SocketException)
        {
            return -1;
        }
        catch (ObjectDisposedException)
        {
            return -1;
        }
    }

    /// <summary>The runtime's calls have no cheap look without waiting here: the loop then waits at once.</summary>
    public override int TryReceive() => 0;

    public override Span<byte> Datagram(int index) => _buffer.AsSpan(0, _length);

    public override void CopySource(int index, SocketAddress into)
    {
        _from.Buffer.Span[.._from.Size].CopyTo(into.Buffer.Span);
        into.Size = _from.Size;
    }

    public override void QueueForward(int index, SocketAddress to) => Queue(_buffer.AsSpan(0, _length), to);

    public override void QueueReply(int index, ReadOnlySpan<byte> reply) => Queue(reply, _from);

    public override void Flush()
    {
        foreach (var (bytes, length, to) in _queue)
        {
            try
            {
                Socket.SendTo(bytes.AsSpan(0, length), SocketFlags.None, to);
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
            }

            _spare.Push(bytes);
        }

        _queue.Clear();
    }

    private void Queue(ReadOnlySpan<byte> datagram, SocketAddress to)
    {
        var bytes = _spare.Count > 0 ? _spare.Pop() : new byte[_buffer.Length];
        datagram.CopyTo(bytes);
        _queue.Add((bytes, datagram.Length, to));
    }
}
