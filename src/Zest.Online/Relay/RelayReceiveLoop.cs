using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging;
using Zest.Online.Core;
using Zest.Relay.Protocol;

namespace Zest.Online.Relay;

/// <summary>
/// One receive loop of the relay: a socket on the relay port (one of several when the port is shared between
/// loops), the thread that reads it a batch at a time, and what only that thread touches: its admission budget,
/// its counters and its reused buffers. Datagrams of bound peers are routed through the shared session table
/// without a lock; only binds, leaves, releases and the sweep take the table's lock.
/// </summary>
internal sealed class RelayReceiveLoop : IDisposable
{
    private readonly DatagramBatch _batch;
    private readonly RelaySessionTable _table;
    private readonly RelayServer _owner;
    private readonly IClock _clock;
    private readonly ILogger _logger;
    private readonly long _budgetSweepTicks;
    private readonly long _spinTicks;
    private readonly byte[] _reply = new byte[DatagramBatch.MaxReplyLength];
    private readonly List<SocketAddress> _closed = [];
    private readonly SocketAddress _from;
    private Thread? _thread;
    private long _lastBudgetSweep;
    private long _received;
    private long _receivedBytes;
    private long _forwarded;
    private long _forwardedBytes;
    private long _dropped;
    private readonly long[] _droppedBy = new long[RelayDrops.ReasonCount];

    public RelayReceiveLoop(DatagramBatch batch, RelaySessionTable table, RelayAdmissionBudget budget, RelayServer owner,
        IClock clock, ILogger logger, TimeSpan sweepInterval, TimeSpan spinBeforeWait)
    {
        _spinTicks = (long)(spinBeforeWait.TotalSeconds * Stopwatch.Frequency);
        _batch = batch;
        _table = table;
        Budget = budget;
        _owner = owner;
        _clock = clock;
        _logger = logger;
        _budgetSweepTicks = sweepInterval.Ticks;
        _from = new SocketAddress(batch.Socket.AddressFamily);
        _lastBudgetSweep = clock.UtcNow.UtcTicks;
    }

    public RelayAdmissionBudget Budget { get; }

    public System.Net.Sockets.Socket Socket => _batch.Socket;

    public long Received => Volatile.Read(ref _received);

    public long Forwarded => Volatile.Read(ref _forwarded);

    public long ReceivedBytes => Volatile.Read(ref _receivedBytes);

    public long ForwardedBytes => Volatile.Read(ref _forwardedBytes);

    public long Dropped => Volatile.Read(ref _dropped);

    public long DroppedFor(RelayDropReason reason) => Volatile.Read(ref _droppedBy[(int)reason]);

    /// <summary>Counts a dropped datagram; only this loop's thread writes the counts.</summary>
    private void Drop(RelayDropReason reason)
    {
        Volatile.Write(ref _dropped, _dropped + 1);
        Volatile.Write(ref _droppedBy[(int)reason], _droppedBy[(int)reason] + 1);
    }

    public void Start(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Wakes the thread out of its wait and waits for it to end; the caller has stopped the relay.</summary>
    public void Stop()
    {
        _batch.Shut();
        _thread?.Join();
        _thread = null;
    }

    public void Dispose() => _batch.Dispose();

    private void Run()
    {
        while (_owner.IsRunning)
        {
            var count = Receive();
            if (!_owner.IsRunning) return;
            if (count < 0)
            {
                _logger.LogError("Relay: a receive loop's socket failed; the loop stops");
                return;
            }

            var now = _clock.UtcNow.UtcTicks;
            Volatile.Write(ref _received, _received + count);
            for (var i = 0; i < count; i++)
            {
                try
                {
                    Handle(i, now);
                }
                catch (Exception e)
                {
                    // One bad datagram must not stop the relay.
                    Drop(RelayDropReason.Error);
                    _logger.LogError(e, "Relay: failed to handle a datagram from {EndPoint}", RelaySessionTable.Describe(_from));
                }
            }

            _batch.Flush();
            if (now - _lastBudgetSweep >= _budgetSweepTicks)
            {
                _lastBudgetSweep = now;
                Budget.Sweep(now);
            }

            _owner.SweepIfDue(now, Socket);
        }
    }

    /// <summary>What is waiting; when nothing is, a short look again (see RelayServerOptions.SpinBeforeWait), then a sleep until something comes.</summary>
    private int Receive()
    {
        var count = _batch.TryReceive();
        if (count != 0 || _spinTicks <= 0) return count != 0 ? count : _batch.Receive();
        var until = Stopwatch.GetTimestamp() + _spinTicks;
        do
        {
            Thread.SpinWait(20);
            count = _batch.TryReceive();
            if (count != 0) return count;
        }
        while (Stopwatch.GetTimestamp() < until);

        return _batch.Receive();
    }

    /// <summary>
    /// Tells peers whose allocation closed, and hosts what became of their clients; what the batch forwarded before
    /// goes first, so that a peer gets its partner's last datagrams (a host's goodbye, a client's) before the relay's word.
    /// </summary>
    private void SendClosed()
    {
        if (_closed.Count == 0 && !_table.HasNotices) return;
        _batch.Flush();
        RelayServer.SendClosed(_closed, Socket);
        RelayServer.SendNotices(_table, Socket);
    }

    private void Handle(int index, long now)
    {
        var datagram = _batch.Datagram(index);
        Volatile.Write(ref _receivedBytes, _receivedBytes + datagram.Length);
        if (datagram.IsEmpty || datagram.Length > RelayProtocol.MaxDatagramLength)
        {
            Drop(RelayDropReason.Malformed);
            return;
        }

        _batch.CopySource(index, _from);
        switch ((RelayMessageKind)datagram[0])
        {
            case RelayMessageKind.Data or RelayMessageKind.SealedData:
                var target = _table.Route(_from, datagram, now, out var senderBound, out var announcement);
                if (target is not null)
                {
                    if (announcement is not null) RelayServer.SendTo(Socket, announcement, target);
                    _batch.QueueForward(index, target);
                    Volatile.Write(ref _forwarded, _forwarded + 1);
                    Volatile.Write(ref _forwardedBytes, _forwardedBytes + datagram.Length);
                    return;
                }

                Drop(senderBound ? RelayDropReason.NoPeer : RelayDropReason.NotBound);
                if (!senderBound && Budget.TryAcquire(_from, now))
                {
                    _reply[0] = (byte)RelayMessageKind.NotBound;
                    _batch.QueueReply(index, _reply.AsSpan(0, 1));
                }

                return;
            case RelayMessageKind.Bind:
                var length = _table.TryRefresh(_from, datagram, _reply, now);
                if (length == 0)
                {
                    if (!Budget.TryAcquire(_from, now))
                    {
                        Drop(RelayDropReason.OverBudget);
                        return;
                    }

                    // Answered from the admission's thread once the directory has spoken.
                    if (!_owner.Admissions.TryStart(_from, datagram, now, Socket)) Drop(RelayDropReason.OverBudget);
                    return;
                }

                _batch.QueueReply(index, _reply.AsSpan(0, length));
                return;
            case RelayMessageKind.Release when _table.IsBound(_from):
                _table.Release(_from, datagram, _closed);
                SendClosed();
                return;
            case RelayMessageKind.Leave when _table.IsBound(_from):
                _table.Leave(_from, datagram, _closed);
                SendClosed();
                return;
            case RelayMessageKind.Release or RelayMessageKind.Leave:
                return;
            default:
                Drop(RelayDropReason.Malformed);
                return;
        }
    }
}
