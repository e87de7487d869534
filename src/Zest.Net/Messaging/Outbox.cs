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
/// events, resends), then the messages that may be lost (the connection probe or its answer, sequenced values), and
/// the poses under one <see cref="MessageKind.Poses"/> header.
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
    private readonly ByteBuffer _poses = new(Framing.SequencedPacketSize + 64);
    private readonly List<int> _poseEnds = new();
    private readonly ByteBuffer _datagram = new(MaxDatagramSize + 64);
    private readonly StreamChunkWriter _chunks = new();
    private ushort? _probeAnswer;
    private double _probeArrivedAt;

    public Outbox(Inbox inbox) => _inbox = inbox;

    public bool IsEmpty => _reliable.IsIdle && _unreliable.Length == 0 && _poses.Length == 0;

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
    public void AppendPose(ReadOnlySpan<byte> entry)
    {
        _poses.WriteBytes(entry);
        _poseEnds.Add(_poses.Length);
    }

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
        var posesSent = 0;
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
            posesSent = WritePoses(posesSent, size);
            transport.Send(connectionId, _datagram.Span, NetworkDelivery.Unreliable);
            DatagramsSent++;
            if (unreliable.IsEmpty && posesSent == _poseEnds.Count && !_reliable.CanSendFresh) break;
            if (posesSent < _poseEnds.Count && _poseEnds[posesSent] - (posesSent == 0 ? 0 : _poseEnds[posesSent - 1]) > size - 8)
            {
                posesSent++; // an entry that fits no datagram would come back every flush: dropped
            }
            if (Framing.TryMeasure(unreliable, out var next, out _) && next > size - 2)
            {
                // A message that fits no datagram (none of ours is this big) would come back every flush: drop it.
                unreliable = unreliable[next..];
            }
        }
        _unreliable.Clear();
        _poses.Clear();
        _poseEnds.Clear();
    }

    /// <summary>Writes the pose entries from <paramref name="first"/> on that fit under one header; returns the next one left.</summary>
    private int WritePoses(int first, int size)
    {
        if (first >= _poseEnds.Count) return first;
        var start = first == 0 ? 0 : _poseEnds[first - 1];
        var end = start;
        var next = first;
        // The header takes two bytes for what a datagram holds.
        while (next < _poseEnds.Count && _datagram.Length + 2 + _poseEnds[next] - start <= size) end = _poseEnds[next++];
        if (end == start) return first;
        var at = Framing.Begin(_datagram, MessageKind.Poses);
        _datagram.WriteBytes(_poses.Span[start..end]);
        Framing.End(_datagram, at);
        return next;
    }

    public void Clear()
    {
        _reliable.Clear();
        _unreliable.Clear();
        _poses.Clear();
        _poseEnds.Clear();
        _probeAnswer = null;
    }

    private const int ProbeAnswerSize = 8;

    private bool IsDue(double now, FlushMode mode, double tickInterval)
    {
        var timedOut = _reliable.WantsResend(now, tickInterval, copies: false);
        if (mode == FlushMode.Between) return timedOut;
        return _reliable.CanSendFresh || timedOut || _reliable.WantsResend(now, tickInterval, copies: true) || _unreliable.Length > 0
            || _poses.Length > 0 || _inbox.AckDue || _probeAnswer is not null;
    }
}
