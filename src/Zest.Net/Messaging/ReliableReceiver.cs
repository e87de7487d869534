using Zest.Net.Wire;

namespace Zest.Net.Messaging;

/// <summary>
/// The receiving half of one connection's reliable stream: takes stream chunks in whatever order and number they come,
/// keeps each byte once, and hands out whole messages in stream order. Chunks from beyond the next expected byte are
/// held (within a bound) until the gap fills; copies of bytes already taken are dropped. Every chunk, even a copy,
/// makes an acknowledgement due, so the sender learns what got here.
/// </summary>
internal sealed class ReliableReceiver
{
    /// <summary>Most bytes held ahead of a gap; more than the sender ever has in flight.</summary>
    public const int MaxHeld = 2 * ReliableSender.Window;

    private readonly SortedList<long, byte[]> _held = new();
    private readonly ByteBuffer _ready = new(1024);
    private int _heldBytes;
    private long _expected;
    private int _consumed;

    /// <summary>Absolute offset of the next byte expected.</summary>
    public long Expected => _expected;

    /// <summary>The 16 bits of <see cref="Expected"/> that acknowledge.</summary>
    public ushort Ack => (ushort)_expected;

    /// <summary>A chunk arrived since the last acknowledgement was sent.</summary>
    public bool AckDue { get; set; }

    /// <summary>Takes one chunk; false when it is not one (too short).</summary>
    public bool Accept(ReadOnlySpan<byte> body)
    {
        if (body.Length < 2) return false;
        AckDue = true;
        var offset16 = (ushort)(body[0] | body[1] << 8);
        var bytes = body[2..];
        var start = _expected + (short)(ushort)(offset16 - (ushort)_expected);
        Take(start, bytes);
        while (_held.Count > 0 && _held.Keys[0] <= _expected)
        {
            var at = _held.Keys[0];
            var chunk = _held.Values[0];
            _held.RemoveAt(0);
            _heldBytes -= chunk.Length;
            Take(at, chunk);
        }
        return true;
    }

    /// <summary>
    /// The next whole message in stream order; false when the bytes so far end inside one. <paramref name="malformed"/>
    /// when the stream holds something that is no message header: nothing after it can be read.
    /// </summary>
    public bool TryNext(out MessageKind kind, out ReadOnlySpan<byte> body, out bool malformed)
    {
        kind = default;
        body = default;
        malformed = false;
        var rest = _ready.Span[_consumed..];
        if (rest.IsEmpty) return false;
        if (!Framing.TryMeasure(rest, out var messageLength, out malformed)) return false;
        var reader = new WireReader(rest);
        var header = reader.ReadVarUInt();
        kind = (MessageKind)(header & ((1 << Framing.KindBits) - 1));
        var headerLength = rest.Length - reader.Remaining;
        body = _ready.Span.Slice(_consumed + headerLength, messageLength - headerLength);
        _consumed += messageLength;
        return true;
    }

    /// <summary>Drops the messages handed out; call after reading them.</summary>
    public void Compact()
    {
        if (_consumed == 0) return;
        var rest = _ready.Span[_consumed..].ToArray();
        _ready.Clear();
        _ready.WriteBytes(rest);
        _consumed = 0;
    }

    public void Clear()
    {
        _held.Clear();
        _heldBytes = 0;
        _ready.Clear();
        _consumed = 0;
        _expected = 0;
        AckDue = false;
    }

    private void Take(long start, ReadOnlySpan<byte> bytes)
    {
        var end = start + bytes.Length;
        if (end <= _expected) return;
        if (start > _expected)
        {
            if (_held.ContainsKey(start) || _heldBytes + bytes.Length > MaxHeld || start - _expected > MaxHeld) return;
            _held.Add(start, bytes.ToArray());
            _heldBytes += bytes.Length;
            return;
        }
        _ready.WriteBytes(bytes[(int)(_expected - start)..]);
        _expected = end;
    }
}
