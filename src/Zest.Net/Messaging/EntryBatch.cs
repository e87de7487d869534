using Zest.Net.Wire;

namespace Zest.Net.Messaging;

/// <summary>
/// Entries that may be lost (a tick's poses, its small sequenced values) waiting for the next datagram, written there
/// under one message header of <see cref="Kind"/> instead of a header each.
/// </summary>
internal sealed class EntryBatch(MessageKind kind)
{
    private readonly ByteBuffer _entries = new(Framing.SequencedPacketSize + 64);
    private readonly List<int> _ends = new();
    private int _written;

    public MessageKind Kind { get; } = kind;

    public bool IsEmpty => _written >= _ends.Count;

    public void Append(ReadOnlySpan<byte> entry)
    {
        _entries.WriteBytes(entry);
        _ends.Add(_entries.Length);
    }

    /// <summary>Writes into <paramref name="datagram"/> the entries not written yet that fit within <paramref name="size"/>.</summary>
    public void WriteInto(ByteBuffer datagram, int size)
    {
        if (IsEmpty) return;
        var start = _written == 0 ? 0 : _ends[_written - 1];
        if (_ends[_written] - start > size - 8)
        {
            // An entry that fits no datagram would come back every flush: it is dropped.
            _written++;
            return;
        }
        var end = start;
        var next = _written;
        // The header takes two bytes for what a datagram holds.
        while (next < _ends.Count && datagram.Length + 2 + _ends[next] - start <= size) end = _ends[next++];
        if (end == start) return;
        var at = Framing.Begin(datagram, Kind);
        datagram.WriteBytes(_entries.Span[start..end]);
        Framing.End(datagram, at);
        _written = next;
    }

    public void Clear()
    {
        _entries.Clear();
        _ends.Clear();
        _written = 0;
    }
}
