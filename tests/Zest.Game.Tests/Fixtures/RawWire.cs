using System.Buffers.Binary;
using System.Numerics;
using Zest.Net;

namespace Zest.Game.Tests.Fixtures;

/// <summary>
/// The networking layer's framing as raw bytes, for checking what goes over the wire: each message is a kind byte,
/// a 16-bit length and a body; a remote call's body is the object id (32 bits), the component's index, the RPC id
/// and the argument bytes.
/// </summary>
public static class RawWire
{
    public const byte RpcKind = 5;

    public readonly record struct RpcMessage(uint ObjectId, byte Behaviour, uint RpcId, byte[] Arguments);

    /// <summary>Records the remote calls every packet on <paramref name="network"/> carries, in the order sent.</summary>
    public static List<RpcMessage> CaptureRpcs(InMemoryNetwork network)
    {
        var found = new List<RpcMessage>();
        network.PacketSent += packet => found.AddRange(Rpcs(packet.Payload));
        return found;
    }

    public static IEnumerable<RpcMessage> Rpcs(byte[] packet)
    {
        var at = 0;
        while (at + 3 <= packet.Length)
        {
            var kind = packet[at];
            var length = BinaryPrimitives.ReadUInt16LittleEndian(packet.AsSpan(at + 1));
            var body = packet.AsSpan(at + 3, length);
            if (kind == RpcKind)
                yield return new RpcMessage(BinaryPrimitives.ReadUInt32LittleEndian(body), body[4],
                    BinaryPrimitives.ReadUInt32LittleEndian(body[5..]), body[9..].ToArray());
            at += 3 + length;
        }
    }

    public static byte[] Rpc(uint objectId, byte behaviour, uint rpcId, byte[] arguments)
    {
        var body = new byte[9 + arguments.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(body, objectId);
        body[4] = behaviour;
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(5), rpcId);
        arguments.CopyTo(body, 9);
        var message = new byte[3 + body.Length];
        message[0] = RpcKind;
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(1), (ushort)body.Length);
        body.CopyTo(message, 3);
        return message;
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

    public void Send(byte[] packet) => Transport.Send(NetworkTransport.ServerConnectionId, packet, NetworkDelivery.Reliable);

    /// <summary>Reads (and drops) what arrived; call once a frame so the link stays healthy.</summary>
    public void Poll()
    {
        _events.Clear();
        Transport.Poll(_events);
    }

    public void Dispose() => Engine.Dispose();
}
