using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Zest.Online.Relay;

/// <summary>
/// Runs binds off the receive loops. A bind asks the directory, which may be a store that is slow or away (Redis,
/// seconds a question); a receive loop waiting on it would stop forwarding every bound peer it serves. Each bind
/// runs on the thread pool and answers from there; at most <see cref="MostInFlight"/> wait at once, and a bind
/// over that is dropped (its peer sends it again).
/// </summary>
internal sealed class RelayAdmissions(RelaySessionTable table, ILogger logger)
{
    public const int MostInFlight = 64;

    private int _inFlight;

    /// <summary>Binds being admitted now.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Starts admitting a bind; false when too many wait already.</summary>
    public bool TryStart(SocketAddress from, ReadOnlySpan<byte> datagram, long now, Socket socket)
    {
        if (Interlocked.Increment(ref _inFlight) > MostInFlight)
        {
            Interlocked.Decrement(ref _inFlight);
            return false;
        }

        var job = new Job(RelaySessionTable.Copy(from), datagram.ToArray(), now, socket);
        ThreadPool.UnsafeQueueUserWorkItem(Admit, job, preferLocal: false);
        return true;
    }

    private void Admit(Job job)
    {
        try
        {
            var reply = new byte[DatagramBatch.MaxReplyLength];
            var closed = new List<SocketAddress>();
            var length = table.Bind(job.From, job.Datagram, reply, job.Now, closed);
            // Peers whose allocation closed and the host's word about its new client go first, as on a loop.
            RelayServer.SendClosed(closed, job.Socket);
            RelayServer.SendNotices(table, job.Socket);
            RelayServer.SendTo(job.Socket, reply[..length], job.From);
        }
        catch (Exception e)
        {
            logger.LogError(e, "Relay: failed to admit a bind from {EndPoint}", RelaySessionTable.Describe(job.From));
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private sealed record Job(SocketAddress From, byte[] Datagram, long Now, Socket Socket);
}
