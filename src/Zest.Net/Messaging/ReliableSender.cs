namespace Zest.Net.Messaging;

/// <summary>
/// The sending half of one connection's reliable stream: messages that must arrive once and in order, as one run of
/// bytes numbered from 0. Bytes go out in segments, cut where messages end. A small segment (an event: a shot, a
/// sound, a sky change) rides along in every datagram that goes until it is acknowledged, so a lost datagram (or a
/// burst of them) costs one datagram's spacing, not a round trip; the copies of a datagram take at most
/// <see cref="RedundantBytes"/>. A big segment (a join's spawns), or a small one past that, is sent again once the round trip measured from the
/// acknowledgements (plus four times its spread) has passed without an acknowledgement. The peer acknowledges with the
/// offset it expects next; everything before it is dropped here.
/// </summary>
internal sealed class ReliableSender
{
    /// <summary>Segments up to this size are copied into every datagram until acknowledged; bigger ones are resent on time-out.</summary>
    public const int RedundantSegmentLimit = 256;

    /// <summary>Most bytes of copies one datagram carries: a burst of events must not crowd out the poses.</summary>
    public const int RedundantBytes = 384;

    /// <summary>
    /// Most bytes sent and not acknowledged: offsets travel as 16 bits, so both ends must agree which lap of 64 KiB a
    /// segment is on, and half of that keeps them clear of each other.
    /// </summary>
    public const int Window = 16 * 1024;

    private const double InitialTimeout = 0.5;
    private const double MinTimeout = 0.1;
    private const double MaxTimeout = 2.0;

    private byte[] _data = new byte[1024];
    private int _length;
    private long _acked;
    private long _sent;
    private readonly List<long> _messageEnds = new();
    private readonly List<Segment> _segments = new();
    private double _smoothedRoundTrip = -1;
    private double _roundTripSpread;

    /// <summary>Absolute offset of the first byte not acknowledged.</summary>
    public long Acked => _acked;

    /// <summary>Absolute offset just past the last byte written.</summary>
    public long Written => _acked + _length;

    public bool HasUnsent => _sent < Written;

    /// <summary>Bytes written and not acknowledged.</summary>
    public int Backlog => _length;

    public bool IsIdle => _length == 0;

    /// <summary>Seconds after its last send that a segment counts as lost.</summary>
    public double Timeout(double peerDelay) => _smoothedRoundTrip < 0
        ? InitialTimeout
        : Math.Clamp(_smoothedRoundTrip + 4 * _roundTripSpread + peerDelay, MinTimeout, MaxTimeout);

    public void Write(ReadOnlySpan<byte> message)
    {
        if (message.IsEmpty) return;
        if (_length + message.Length > _data.Length) Array.Resize(ref _data, Math.Max(_data.Length * 2, _length + message.Length));
        message.CopyTo(_data.AsSpan(_length));
        _length += message.Length;
        _messageEnds.Add(Written);
    }

    /// <summary>The peer expects <paramref name="ack"/> (16 bits of the offset) next; false when it names bytes never sent.</summary>
    public bool Acknowledge(ushort ack, double now)
    {
        var delta = (ushort)(ack - (ushort)_acked);
        var upTo = _acked + delta;
        if (upTo > _sent) return delta == 0 || (short)delta < 0; // an old acknowledgement that came late is fine
        if (delta == 0) return true;
        var dropped = 0;
        foreach (var segment in _segments)
        {
            if (segment.End > upTo) break;
            dropped++;
        }
        // The newest segment acknowledged gives the round trip: older ones may have waited behind a gap at the peer,
        // and one resent after a time-out cannot tell which copy was answered.
        if (dropped > 0 && !_segments[dropped - 1].Resent) Sample(now - _segments[dropped - 1].FirstSentAt);
        _segments.RemoveRange(0, dropped);
        if (_segments.Count > 0 && _segments[0].Start < upTo) _segments[0] = _segments[0] with { Start = upTo };
        var gone = (int)(upTo - _acked);
        _data.AsSpan(gone, _length - gone).CopyTo(_data);
        _length -= gone;
        _acked = upTo;
        var ends = 0;
        while (ends < _messageEnds.Count && _messageEnds[ends] <= upTo) ends++;
        _messageEnds.RemoveRange(0, ends);
        return true;
    }

    /// <summary>Fresh bytes are waiting and the window lets them go.</summary>
    public bool CanSendFresh => HasUnsent && _sent - _acked < Window;

    /// <summary>True when a segment's time-out has passed, or (with <paramref name="copies"/>) a small one waits for another copy.</summary>
    public bool WantsResend(double now, double peerDelay, bool copies)
    {
        var timeout = Timeout(peerDelay);
        foreach (var s in _segments)
        {
            if (copies && s.End - s.Start <= RedundantSegmentLimit) return true;
            if (now - s.LastSentAt >= timeout) return true;
        }
        return false;
    }

    /// <summary>
    /// Writes into <paramref name="into"/> the segments due again (copies of small ones, timed-out ones), then fresh
    /// bytes, as stream chunks, within <paramref name="budget"/> bytes; returns the bytes used.
    /// </summary>
    public int Fill(StreamChunkWriter into, int budget, double now, double peerDelay)
    {
        var used = 0;
        var copied = 0;
        var timeout = Timeout(peerDelay);
        for (var i = 0; i < _segments.Count; i++)
        {
            var s = _segments[i];
            var length = (int)(s.End - s.Start);
            var copy = length <= RedundantSegmentLimit && copied + length <= RedundantBytes;
            var timedOut = now - s.LastSentAt >= timeout;
            if (!copy && !timedOut) continue;
            var cost = StreamChunkWriter.Cost(length);
            if (used + cost > budget) continue;
            into.Add(s.Start, Slice(s.Start, s.End));
            used += cost;
            if (copy) copied += length;
            _segments[i] = s with { LastSentAt = now, Resent = s.Resent || (timedOut && !copy) };
        }
        while (HasUnsent && _sent - _acked < Window)
        {
            var room = budget - used - StreamChunkWriter.Cost(0);
            if (room <= 0) break;
            var end = CutEnd(Math.Min(room, (int)(_acked + Window - _sent)));
            if (end <= _sent) break;
            into.Add(_sent, Slice(_sent, end));
            used += StreamChunkWriter.Cost((int)(end - _sent));
            _segments.Add(new Segment(_sent, end, now, now, false));
            _sent = end;
        }
        return used;
    }

    public void Clear()
    {
        _length = 0;
        _acked = 0;
        _sent = 0;
        _messageEnds.Clear();
        _segments.Clear();
        _smoothedRoundTrip = -1;
        _roundTripSpread = 0;
    }

    /// <summary>Where a fresh segment of at most <paramref name="room"/> bytes ends: at the last message that fits, or cut inside a message too big for any.</summary>
    private long CutEnd(int room)
    {
        var limit = _sent + room;
        long end = _sent;
        foreach (var e in _messageEnds)
        {
            if (e <= _sent) continue;
            if (e > limit) break;
            end = e;
        }
        if (end > _sent) return end;
        // The next message alone is bigger than the room: a full datagram's worth of it goes, the rest after.
        return room >= StreamChunkWriter.MinCut ? Math.Min(limit, Written) : _sent;
    }

    private ReadOnlySpan<byte> Slice(long start, long end) => _data.AsSpan((int)(start - _acked), (int)(end - start));

    private void Sample(double seconds)
    {
        if (seconds < 0) return;
        if (_smoothedRoundTrip < 0)
        {
            _smoothedRoundTrip = seconds;
            _roundTripSpread = seconds / 2;
            return;
        }
        _roundTripSpread += (Math.Abs(seconds - _smoothedRoundTrip) - _roundTripSpread) / 4;
        _smoothedRoundTrip += (seconds - _smoothedRoundTrip) / 8;
    }

    /// <summary>A run of the stream as it first went; <paramref name="Resent"/> once it went again after a time-out.</summary>
    private readonly record struct Segment(long Start, long End, double FirstSentAt, double LastSentAt, bool Resent);
}
