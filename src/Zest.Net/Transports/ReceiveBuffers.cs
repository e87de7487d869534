namespace Zest.Net;

/// <summary>
/// Reused byte arrays for the payloads a transport reports, so a steady stream of packets allocates nothing. A payload
/// stays valid until the transport's next <see cref="NetworkTransport.Poll"/> after the one that reported it.
/// </summary>
internal sealed class ReceiveBuffers
{
    private const int MinimumSize = 1500;

    private readonly Stack<byte[]> _free = new();
    private readonly List<byte[]> _delivered = new();

    /// <summary>A reused array holding a copy of <paramref name="data"/>; give it back with <see cref="Delivered"/> or <see cref="Free"/>.</summary>
    public byte[] Copy(ReadOnlySpan<byte> data)
    {
        var buffer = _free.Count > 0 && _free.Peek().Length >= data.Length ? _free.Pop() : new byte[Math.Max(MinimumSize, data.Length)];
        data.CopyTo(buffer);
        return buffer;
    }

    /// <summary>The buffer was handed out by this poll; it is free again at the next.</summary>
    public void Delivered(byte[] buffer) => _delivered.Add(buffer);

    /// <summary>The buffer will never be handed out (a stale packet, a shutdown).</summary>
    public void Free(byte[] buffer) => _free.Push(buffer);

    /// <summary>At the start of a poll: what the previous poll handed out is free again.</summary>
    public void ReleaseDelivered()
    {
        foreach (var buffer in _delivered) _free.Push(buffer);
        _delivered.Clear();
    }
}
