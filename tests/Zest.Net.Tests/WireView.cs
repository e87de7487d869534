using Zest.Net.Messaging;

namespace Zest.Net.Tests;

/// <summary>
/// Reads the datagrams of an in-memory network as the peers do: the reliable stream of each link once, in order (copies
/// and resends dropped), beside the messages that may be lost. A link first seen mid-stream is read from there.
/// Stream chunks are cut where messages end, so a chunk's new part starts with a whole message.
/// </summary>
public sealed class WireView
{
    private readonly Dictionary<(InMemoryTransport, InMemoryTransport), ushort> _streamEnds = new();

    public readonly record struct Message(byte Kind, byte[] Body, bool Reliable);

    /// <summary>The messages of one datagram: the new reliable ones first, then the rest.</summary>
    public List<Message> Read(InMemoryPacket packet)
    {
        var reliable = new List<Message>();
        var loose = new List<Message>();
        var key = (packet.From, packet.To);
        ReadOnlySpan<byte> rest = packet.Payload.AsSpan(2);
        while (Framing.TryNext(ref rest, out var kind, out var body, out _))
        {
            if (kind != MessageKind.Stream)
            {
                loose.Add(new Message((byte)kind, body.ToArray(), false));
                continue;
            }
            var offset = (ushort)(body[0] | body[1] << 8);
            var chunk = body[2..];
            var end = _streamEnds.TryGetValue(key, out var seen) ? seen : offset;
            var skip = (short)(ushort)(end - offset);
            if (skip < 0 || skip >= chunk.Length) continue;
            _streamEnds[key] = (ushort)(offset + chunk.Length);
            var fresh = chunk[skip..];
            while (Framing.TryNext(ref fresh, out var k, out var b, out _)) reliable.Add(new Message((byte)k, b.ToArray(), true));
        }
        reliable.AddRange(loose);
        return reliable;
    }

    /// <summary>Records every message sent on <paramref name="network"/> from then on.</summary>
    public static List<(InMemoryPacket Packet, Message Message)> Capture(InMemoryNetwork network)
    {
        var view = new WireView();
        var all = new List<(InMemoryPacket, Message)>();
        network.PacketSent += p =>
        {
            foreach (var m in view.Read(p)) all.Add((p, m));
        };
        return all;
    }
}
