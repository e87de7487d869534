using Zest.Net.Wire;

namespace Zest.Net.Messaging;

/// <summary>When the manager flushes an outbox.</summary>
internal enum FlushMode
{
    /// <summary>At the network tick: a datagram goes if there is anything at all to say, an acknowledgement included.</summary>
    Tick,

    /// <summary>Between ticks: a datagram goes only for a resend that timed out.</summary>
    Between,

    /// <summary>Before shutting down: everything queued goes.</summary>
    Final,
}

/// <summary>
/// What waits for one connection, sent as one datagram a flush (more only when it does not fit): the acknowledgement of
/// the peer's reliable stream, this end's reliable stream (<see cref="ReliableSender"/>: new messages, copies of recent
/// events, resends), then the messages that may be lost (the connection probe or its answer), the small sequenced
/// values under one <see cref="MessageKind.Values"/> header and the poses under one <see cref="MessageKind.Poses"/>.
/// <code>
/// datagram = ack u16 (the next byte expected of the peer's stream, its low 16 bits) | message*
///   reliable bytes travel as Stream messages (offset u16 | bytes); the rest are whole messages that may be lost.
/// </code>
/// Everything goes through the transport unreliably: this layer decides what is resent and when.
/// </summary>
internal sealed class Outbox
{
    /// <summary>Largest datagram built, below what any path carries after the relay's header and sealing.</summary>
    public const int MaxDatagramSize = 1200;

    private const int MaxDatagramsPerFlush = 8;
    private const int MaxDatagramsFinal = 256;

    private readonly Inbox _inbox;
    private readonly ReliableSender _reliable = new();
    private readonly ByteBuffer _unreliable = new(Framing.SequencedPacketSize + 64);
    private readonly EntryBatch _poses = new(MessageKind.Poses);
    private readonly EntryBatch _values = new(MessageKind.Values);
    private readonly ByteBuffer _datagram = new(MaxDatagramSize + 64);
    private readonly StreamChunkWriter _chunks = new();
    private ushort? _probeAnswer;
    private double _probeArrivedAt;

    public Outbox(Inbox inbox) => _inbox = inbox;

    public bool IsEmpty => _reliable.IsIdle && _unreliable.Length == 0 && _poses.IsEmpty && _values.IsEmpty;

    /// <summary>Datagrams sent since the start (tests and diagnostics).</summary>
    public long DatagramsSent { get; private set; }

    internal ReliableSender Reliable => _reliable;

    public void Append(ReadOnlySpan<byte> message) => Append(message, NetworkDelivery.Reliable);

    public void Append(ReadOnlySpan<byte> message, NetworkDelivery delivery)
    {
        if (delivery == NetworkDelivery.Reliable) _reliable.Write(message);
        else _unreliable.WriteBytes(message);
    }

    /// <summary>Queues one pose entry (object id, member, sequenced timed pose) for the next datagram.</summary>
    public void AppendPose(ReadOnlySpan<byte> entry) => _poses.Append(entry);

    /// <summary>Queues one small value entry (object id, member, sequenced four-byte value) for the next datagram.</summary>
    public void AppendValue(ReadOnlySpan<byte> entry) => _values.Append(entry);

    /// <summary>Server side: the answer to the client's probe <paramref name="number"/>, which arrived at <paramref name="arrivedAt"/>.</summary>
    public void AnswerProbe(ushort number, double arrivedAt)
    {
        _probeAnswer = number;
        _probeArrivedAt = arrivedAt;
    }

    /// <summary>The peer's acknowledgement of this end's stream; false when it names bytes never sent.</summary>
    public bool Acknowledge(ushort ack, double now) => _reliable.Acknowledge(ack, now);

    public void Flush(NetworkTransport transport, ulong connectionId, double now, FlushMode mode, double tickInterval)
    {
        if (!IsDue(now, mode, tickInterval)) return;
        var size = Math.Clamp(transport.MaxDatagramSize(connectionId), 64, MaxDatagramSize);
        var limit = mode == FlushMode.Final ? MaxDatagramsFinal : MaxDatagramsPerFlush;
        var unreliable = _unreliable.Span;
        for (var sent = 0; sent < limit; sent++)
        {
            _datagram.Clear();
            _datagram.WriteUInt16(_inbox.Ack);
            _inbox.AckDue = false;
            _chunks.Begin(_datagram);
            _reliable.Fill(_chunks, size - _datagram.Length - ProbeAnswerSize, now, tickInterval);
            _chunks.Finish();
            if (_probeAnswer is { } number)
            {
                var held = (ulong)Math.Clamp((now - _probeArrivedAt) * 1000, 0, 60_000);
                Messages.WriteProbeAnswer(_datagram, number, held);
                _probeAnswer = null;
            }
            // Whole messages that may be lost, as many as fit; the rest go in the next datagram.
            while (Framing.TryMeasure(unreliable, out var length, out _) && _datagram.Length + length <= size)
            {
                _datagram.WriteBytes(unreliable[..length]);
                unreliable = unreliable[length..];
            }
            _values.WriteInto(_datagram, size);
            _poses.WriteInto(_datagram, size);
            transport.Send(connectionId, _datagram.Span, NetworkDelivery.Unreliable);
            DatagramsSent++;
            if (unreliable.IsEmpty && _poses.IsEmpty && _values.IsEmpty && !_reliable.CanSendFresh) break;
            if (Framing.TryMeasure(unreliable, out var next, out _) && next > size - 2)
            {
                // A message that fits no datagram (none of ours is this big) would come back every flush: drop it.
                unreliable = unreliable[next..];
            }
        }
        _unreliable.Clear();
        _poses.Clear();
        _values.Clear();
    }

    public void Clear()
    {
        _reliable.Clear();
        _unreliable.Clear();
        _poses.Clear();
        _values.Clear();
        _probeAnswer = null;
    }

    private const int ProbeAnswerSize = 8;

    private bool IsDue(double now, FlushMode mode, double tickInterval)
    {
        var timedOut = _reliable.WantsResend(now, tickInterval, copies: false);
        if (mode == FlushMode.Between) return timedOut;
        return _reliable.CanSendFresh || timedOut || _reliable.WantsResend(now, tickInterval, copies: true) || _unreliable.Length > 0
            || !_poses.IsEmpty || !_values.IsEmpty || _inbox.AckDue || _probeAnswer is not null;
    }
}
