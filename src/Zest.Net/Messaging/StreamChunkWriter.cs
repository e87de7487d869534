using Zest.Net.Wire;

namespace Zest.Net.Messaging;

/// <summary>
/// Writes pieces of the reliable stream into a datagram as <see cref="MessageKind.Stream"/> messages (offset u16, then
/// the bytes); pieces that follow each other go in one message.
/// </summary>
internal sealed class StreamChunkWriter
{
    /// <summary>A message too big for the room left is only cut when at least this much of it fits.</summary>
    public const int MinCut = 64;

    private ByteBuffer? _into;
    private int _open = -1;
    private long _end = -1;

    /// <summary>Bytes a chunk of <paramref name="length"/> stream bytes takes at most.</summary>
    public static int Cost(int length) => 3 + 2 + length;

    public void Begin(ByteBuffer into)
    {
        _into = into;
        _open = -1;
        _end = -1;
    }

    public void Add(long start, ReadOnlySpan<byte> bytes)
    {
        var into = _into!;
        if (_open < 0 || start != _end)
        {
            Finish();
            _open = Framing.Begin(into, MessageKind.Stream);
            into.WriteUInt16((ushort)start);
        }
        into.WriteBytes(bytes);
        _end = start + bytes.Length;
    }

    public void Finish()
    {
        if (_open >= 0) Framing.End(_into!, _open);
        _open = -1;
    }
}
