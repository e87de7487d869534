using Zest.Net.Wire;

namespace Zest.Net.Messaging;

/// <summary>
/// Takes apart the datagrams from one connection (see <see cref="Outbox"/> for their shape): the acknowledgement goes
/// to this end's outbox, stream chunks to the <see cref="ReliableReceiver"/>, and the messages that may be lost are
/// kept for the receiver, after the reliable ones that became whole.
/// </summary>
internal sealed class Inbox
{
    private readonly ReliableReceiver _stream = new();
    private readonly ByteBuffer _unreliable = new(512);

    public ushort Ack => _stream.Ack;

    public bool AckDue
    {
        get => _stream.AckDue;
        set => _stream.AckDue = value;
    }

    /// <summary>The messages of the last datagram that may be lost, back to back.</summary>
    public ReadOnlySpan<byte> Unreliable => _unreliable.Span;

    internal ReliableReceiver Stream => _stream;

    /// <summary>Reads one datagram; null when it parsed, else what was wrong with it (nothing of it is then used).</summary>
    public string? Read(ReadOnlySpan<byte> datagram, Outbox outbox, double now)
    {
        _unreliable.Clear();
        if (datagram.Length < 2) return "datagram without its acknowledgement";
        if (datagram.Length > Framing.MaxInboundPacketSize) return "oversized packet";
        var ack = (ushort)(datagram[0] | datagram[1] << 8);
        var rest = datagram[2..];
        // Checked whole before anything is used, so a bad datagram changes nothing.
        var check = rest;
        while (Framing.TryNext(ref check, out var kind, out var body, out _))
        {
            if (kind == MessageKind.Stream && body.Length < 2) return "stream chunk";
        }
        if (!check.IsEmpty) return "truncated message";
        // An acknowledgement of bytes never sent is a confused or hostile peer's: it is not used, and harms nothing.
        outbox.Acknowledge(ack, now);
        while (Framing.TryNext(ref rest, out var kind, out var body, out _))
        {
            if (kind == MessageKind.Stream) _stream.Accept(body);
            else Framing.Copy(_unreliable, kind, body);
        }
        return null;
    }

    /// <summary>The reliable messages made whole so far, in stream order, each once.</summary>
    public bool TryNextReliable(out MessageKind kind, out ReadOnlySpan<byte> body, out bool malformed) =>
        _stream.TryNext(out kind, out body, out malformed);

    /// <summary>Drops the reliable messages read.</summary>
    public void Compact() => _stream.Compact();

    public void Clear()
    {
        _stream.Clear();
        _unreliable.Clear();
    }
}
