using System.Buffers.Binary;
using System.Numerics;
using Zest.Net;

namespace Zest.Game.Tests.Fixtures;

/// <summary>
/// The networking layer's framing as raw bytes, for checking what goes over the wire. A datagram is a two-byte
/// acknowledgement, then messages: each a varint header (body length × 16 + kind) and a body. Reliable messages travel
/// inside stream chunks (kind 11: a 16-bit stream offset, then the stream's bytes), cut where messages end, and are
/// copied into later datagrams until acknowledged. A remote call's body is the object id (varint), the component's
/// index, the RPC id (32 bits) and the argument bytes. Varints are 7 bits a byte, low bits first.
/// </summary>
public static class RawWire
{
    public const byte RpcKind = 5;
    public const byte StreamKind = 11;
    public const byte PosesKind = 12;
    public const byte ValuesKind = 13;

    public readonly record struct RpcMessage(uint ObjectId, byte Behaviour, uint RpcId, byte[] Arguments);

    /// <summary>Records the remote calls every packet on <paramref name="network"/> carries, in the order sent, each once.</summary>
    public static List<RpcMessage> CaptureRpcs(InMemoryNetwork network)
    {
        var found = new List<RpcMessage>();
        var streamEnds = new Dictionary<(InMemoryTransport, InMemoryTransport), int>();
        network.PacketSent += packet =>
        {
            var key = (packet.From, packet.To);
            var seen = streamEnds.GetValueOrDefault(key);
            found.AddRange(Rpcs(packet.Payload, ref seen));
            streamEnds[key] = seen;
        };
        return found;
    }

    public const byte VariableKind = 4;

    /// <summary>One message of a packet: its kind, the object it is about (0 for kinds without one) and its whole size.</summary>
    public readonly record struct Message(byte Kind, uint ObjectId, int Bytes);

    /// <summary>Every message of a datagram, those in stream chunks too (copies included: they take room on the wire).</summary>
    public static IEnumerable<Message> Messages(byte[] packet)
    {
        var found = new List<Message>();
        foreach (var (start, end, _, kind, body) in Spans(packet, 2, packet.Length))
        {
            var at = body;
            var objectId = kind is VariableKind or RpcKind && end > at ? (uint)ReadVar(packet, ref at) : 0u;
            found.Add(new Message(kind, objectId, end - start));
        }
        return found;
    }

    /// <summary>The remote calls of a datagram; only those past <paramref name="streamEnd"/> of the stream, which moves past them.</summary>
    private static List<RpcMessage> Rpcs(byte[] packet, ref int streamEnd)
    {
        var found = new List<RpcMessage>();
        foreach (var (start, end, streamOffset, kind, body) in Spans(packet, 2, packet.Length))
        {
            if (streamOffset >= 0)
            {
                if (streamOffset < streamEnd) continue;
                streamEnd = streamOffset + end - start;
            }
            var at = body;
            if (kind != RpcKind) continue;
            var objectId = (uint)ReadVar(packet, ref at);
            var behaviour = packet[at];
            var rpcId = BinaryPrimitives.ReadUInt32LittleEndian(packet.AsSpan(at + 1));
            found.Add(new RpcMessage(objectId, behaviour, rpcId, packet[(at + 5)..end]));
        }
        return found;
    }

    /// <summary>
    /// Where each message of <paramref name="packet"/> between <paramref name="from"/> and <paramref name="to"/> lies, with
    /// its stream offset (-1 outside the stream), kind and where its body starts; stream chunks are opened, not listed,
    /// and each pose of a Poses message counts as a Variable message of its own (the header's bytes with the first).
    /// </summary>
    private static IEnumerable<(int Start, int End, int StreamOffset, byte Kind, int Body)> Spans(byte[] packet, int from, int to, int chunkOffset = -1)
    {
        var at = from;
        while (at < to)
        {
            var start = at;
            var header = ReadVar(packet, ref at);
            var kind = (byte)(header & 15);
            var end = at + (int)(header >> 4);
            if (kind == StreamKind && chunkOffset < 0)
            {
                var offset = packet[at] | packet[at + 1] << 8;
                foreach (var inner in Spans(packet, at + 2, end, offset)) yield return inner;
            }
            else if (kind is PosesKind or ValuesKind)
            {
                var first = true;
                foreach (var (entryStart, entryEnd) in kind == PosesKind ? PoseEntries(packet, at, end) : ValueEntries(packet, at, end))
                {
                    yield return (first ? start : entryStart, entryEnd, -1, VariableKind, entryStart);
                    first = false;
                }
            }
            else
            {
                yield return (start, end, chunkOffset < 0 ? -1 : chunkOffset + start - from, kind, at);
            }
            at = end;
        }
    }

    /// <summary>
    /// The entries of a Poses message: object id, member, sequence number u16, then the pose, whose flags say
    /// its length (position 12 bytes with flag 2, 7 with flag 16, else 9; rotation 2 with an axis in bits 2–3, else 4).
    /// </summary>
    private static IEnumerable<(int Start, int End)> PoseEntries(byte[] packet, int at, int end)
    {
        while (at < end)
        {
            var start = at;
            ReadVar(packet, ref at);
            var member = ReadVar(packet, ref at);
            if ((member & 7) == 7) at++;
            at += 2;
            var flags = packet[at++];
            at += (flags & 2) != 0 ? 12 : (flags & 16) != 0 ? 7 : 9;
            at += (flags & 12) != 0 ? 2 : 4;
            at += 2;
            yield return (start, at);
        }
    }

    /// <summary>The entries of a Values message: object id, member, sequence number u16, four bytes.</summary>
    private static IEnumerable<(int Start, int End)> ValueEntries(byte[] packet, int at, int end)
    {
        while (at < end)
        {
            var start = at;
            ReadVar(packet, ref at);
            var member = ReadVar(packet, ref at);
            if ((member & 7) == 7) at++;
            at += 6;
            yield return (start, at);
        }
    }

    /// <summary>A variable message: object id, then the variable's index and the component's (under 7) in one varint.</summary>
    public static byte[] Variable(uint objectId, byte behaviour, byte variable, byte[] value)
    {
        byte[] body = [.. Var(objectId), .. Var((ulong)variable << 3 | behaviour), .. value];
        return [.. Var((ulong)body.Length << 4 | VariableKind), .. body];
    }

    public static byte[] Rpc(uint objectId, byte behaviour, uint rpcId, byte[] arguments)
    {
        byte[] body = [.. Var(objectId), behaviour, .. U32(rpcId), .. arguments];
        return [.. Var((ulong)body.Length << 4 | RpcKind), .. body];
    }

    private static byte[] U32(uint value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        return b;
    }

    private static byte[] Var(ulong value)
    {
        var bytes = new List<byte>();
        for (; value >= 0x80; value >>= 7) bytes.Add((byte)(value | 0x80));
        bytes.Add((byte)value);
        return [.. bytes];
    }

    private static ulong ReadVar(byte[] packet, ref int at)
    {
        ulong value = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = packet[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
    }

    public static byte[] Int(int value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        return b;
    }

    /// <summary>A position as x, y, z and a rotation as x, y, z, w, each a little-endian 32-bit float.</summary>
    public static byte[] Pose(Vector3 p, Quaternion q)
    {
        float[] values = [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W];
        var b = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), values[i]);
        return b;
    }
}

/// <summary>A peer that speaks raw bytes through a real in-memory transport, with no networking layer above it.</summary>
public sealed class RawClient : IDisposable
{
    private readonly List<TransportEvent> _events = new();

    /// <summary>Connects to the host listening on <paramref name="port"/> of <paramref name="network"/>.</summary>
    public RawClient(InMemoryNetwork network, int port)
    {
        Engine = new Zest.Engine.Engine(new Zest.Engine.EngineOptions { LogSinks = [new Zest.Engine.CapturingLogSink()] });
        Transport = Engine.CreateObject("Raw").AddComponent<InMemoryTransport>();
        Transport.Network = network;
        Transport.ConnectionPort = port;
        Assert.True(Transport.StartClient());
    }

    public Zest.Engine.Engine Engine { get; }

    public InMemoryTransport Transport { get; }

    /// <summary>Sends <paramref name="messages"/> as the loose part of one datagram, after an acknowledgement of nothing.</summary>
    public void Send(byte[] messages) => Transport.Send(NetworkTransport.ServerConnectionId, [0, 0, .. messages], NetworkDelivery.Reliable);

    /// <summary>Reads (and drops) what arrived; call once a frame so the link stays healthy.</summary>
    public void Poll()
    {
        _events.Clear();
        Transport.Poll(_events);
    }

    public void Dispose() => Engine.Dispose();
}
