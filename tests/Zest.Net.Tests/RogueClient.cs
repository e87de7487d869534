using System.Buffers.Binary;

namespace Zest.Net.Tests;

/// <summary>A peer that speaks raw bytes through a real in-memory transport, with no networking layer above it.</summary>
public sealed class RogueClient : IDisposable
{
    private readonly List<TransportEvent> _events = new();

    public RogueClient(InMemoryNetwork network)
    {
        Engine = new Zest.Engine.Engine(new Zest.Engine.EngineOptions { LogSinks = [new Zest.Engine.CapturingLogSink()] });
        Transport = Engine.CreateObject("Rogue").AddComponent<InMemoryTransport>();
        Transport.Network = network;
    }

    public Zest.Engine.Engine Engine { get; }

    public InMemoryTransport Transport { get; }

    /// <summary>True between the transport's connected and disconnected events.</summary>
    public bool Connected { get; private set; }

    public int Disconnects { get; private set; }

    public void Connect()
    {
        Transport.Shutdown();
        _streamOffset = 0;
        Assert.True(Transport.StartClient());
    }

    /// <summary>Sends <paramref name="messages"/> as the loose part of one datagram, after an acknowledgement of nothing.</summary>
    public void Send(byte[] messages) => SendRaw([0, 0, .. messages]);

    /// <summary>Sends <paramref name="bytes"/> as the next piece of this client's reliable stream.</summary>
    public void SendInStream(byte[] bytes)
    {
        var body = new byte[2 + bytes.Length];
        body[0] = (byte)_streamOffset;
        body[1] = (byte)(_streamOffset >> 8);
        bytes.CopyTo(body, 2);
        _streamOffset += bytes.Length;
        Send(Message(11, body));
    }

    /// <summary>Sends a datagram exactly as given.</summary>
    public void SendRaw(byte[] datagram) => Transport.Send(NetworkTransport.ServerConnectionId, datagram, NetworkDelivery.Reliable);

    private int _streamOffset;

    /// <summary>Reads what arrived; call once a frame.</summary>
    public void Poll()
    {
        // Emptied first, or a disconnect read last frame would be counted again.
        _events.Clear();
        Transport.Poll(_events);
        foreach (var e in _events)
        {
            if (e.Kind == TransportEventKind.Connected) Connected = true;
            if (e.Kind == TransportEventKind.Disconnected)
            {
                Connected = false;
                Disconnects++;
            }
        }
    }

    public void Dispose() => Engine.Dispose();

    // ---- Message builders (the framing of the networking layer) -----------------------------

    public static byte[] Message(byte kind, params byte[] body) => [.. Header(kind, body.Length), .. body];

    /// <summary>A message header: one varint of the body length times 16 plus the kind.</summary>
    public static byte[] Header(byte kind, int bodyLength) => Var((ulong)bodyLength << 4 | kind);

    public static byte[] Variable(ulong objectId, byte behaviour, byte variable, params byte[] value) =>
        Message(4, [.. Var(objectId), .. Member(behaviour, variable), .. value]);

    public static byte[] Rpc(ulong objectId, byte behaviour, uint rpcId, params byte[] args) =>
        Message(5, [.. Var(objectId), behaviour, .. U32(rpcId), .. args]);

    /// <summary>A component and variable index as the wire packs them: one varint, the component escaped past 6.</summary>
    public static byte[] Member(byte behaviour, byte variable) =>
        behaviour < 7 ? Var((ulong)variable << 3 | behaviour) : [.. Var((ulong)variable << 3 | 7), behaviour];

    public static byte[] Var(ulong value)
    {
        var bytes = new List<byte>();
        for (; value >= 0x80; value >>= 7) bytes.Add((byte)(value | 0x80));
        bytes.Add((byte)value);
        return [.. bytes];
    }

    public static byte[] U32(uint value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        return b;
    }
}
