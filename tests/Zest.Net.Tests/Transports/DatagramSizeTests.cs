using System.Net;
using System.Net.Sockets;
using Zest.Engine;

namespace Zest.Net.Tests.Transports;

/// <summary>What a change costs on a real socket: whole UDP datagrams, counted between a host and a client.</summary>
[Collection(nameof(RealTimeSockets))]
public sealed class DatagramSizeTests : IDisposable
{
    private readonly List<Zest.Engine.Engine> _engines = [];
    private readonly UdpTap _tap = new();

    public void Dispose()
    {
        foreach (var engine in _engines) engine.Dispose();
        _tap.Dispose();
    }

    [Fact]
    public void OneReplicatedIntegerChangeTravelsInADatagramOfAtMostFourteenBytes()
    {
        var (host, hostTransport) = Peer();
        hostTransport.ConnectionPort = 0;
        Assert.True(host.StartHost());
        _tap.Forward(hostTransport.LocalPort);
        var (client, clientTransport) = Peer();
        clientTransport.SetConnectionData("127.0.0.1", _tap.Port);
        Assert.True(client.StartClient());
        RunUntil(() => Players(client).Count == 2 && Players(host).Count == 2);
        // Until the join's messages are acknowledged they ride along in every datagram; the change is measured after.
        RunUntil(() => host.ConnectedClients.Values.All(c => c.IsLocal || c.Outbox.Reliable.IsIdle));

        Players(host)[0].PlayersOnline.Value = 0x01020304;
        RunUntil(() => Players(client)[0].PlayersOnline.Value == 0x01020304);

        var id = (byte)Players(host)[0].NetworkObjectId;
        byte[] message = [6 << 4 | 4, id, 3 << 3, 4, 3, 2, 1];
        var carrying = _tap.ToClient.Where(d => d.AsSpan().IndexOf(message) >= 0).ToList();
        Assert.NotEmpty(carrying);
        // The transport's header (1), the acknowledgement (2), the stream chunk's header and offset (4), the message (7);
        // the answer to the client's connection probe may ride along at the end (4 bytes: header, number, held time).
        static int WithoutProbeAnswer(byte[] d) => d.Length >= 4 && d[^4] == (3 << 4 | 8) ? d.Length - 4 : d.Length;
        Assert.All(carrying, d => Assert.True(WithoutProbeAnswer(d) <= 14, $"{d.Length} bytes: {Convert.ToHexString(d)}"));
    }

    private (NetworkManager Manager, UdpTransport Transport) Peer()
    {
        var engine = new Zest.Engine.Engine(new EngineOptions { LogSinks = [new CapturingLogSink()] });
        _engines.Add(engine);
        NetworkManager manager = null!;
        UdpTransport transport = null!;
        engine.Scenes.Register(0, "Match", scene =>
        {
            var o = scene.CreateObject("NetworkManager");
            manager = o.AddComponent<NetworkManager>();
            transport = o.AddComponent<UdpTransport>();
            manager.PlayerTemplate = TestTemplates.Player;
        });
        engine.Scenes.Load(0);
        return (manager, transport);
    }

    private static Dictionary<ulong, TestPlayer> Players(NetworkManager manager) =>
        manager.Engine.FindObjectsOfType<TestPlayer>().Where(p => p.IsSpawned).ToDictionary(p => p.OwnerClientId);

    private void RunUntil(Func<bool> condition) => Pump.EnginesUntil(() =>
    {
        _tap.Poll();
        return condition();
    }, _engines);
}

/// <summary>A loopback UDP forwarder between one client and a server that records every datagram it passes.</summary>
public sealed class UdpTap : IDisposable
{
    private readonly Socket _clientSide = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _serverSide = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly byte[] _buffer = new byte[2048];
    private IPEndPoint? _server;
    private EndPoint? _client;

    public UdpTap()
    {
        _clientSide.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _serverSide.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _clientSide.Blocking = false;
        _serverSide.Blocking = false;
    }

    /// <summary>The port a client connects to.</summary>
    public int Port => ((IPEndPoint)_clientSide.LocalEndPoint!).Port;

    public List<byte[]> ToClient { get; } = new();

    public List<byte[]> ToServer { get; } = new();

    public void Forward(int serverPort) => _server = new IPEndPoint(IPAddress.Loopback, serverPort);

    /// <summary>Passes on what is waiting, both ways.</summary>
    public void Poll()
    {
        while (_clientSide.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            var n = _clientSide.ReceiveFrom(_buffer, ref from);
            _client = from;
            ToServer.Add(_buffer[..n]);
            if (_server is not null) _serverSide.SendTo(_buffer.AsSpan(0, n), SocketFlags.None, _server);
        }
        while (_serverSide.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            var n = _serverSide.ReceiveFrom(_buffer, ref from);
            ToClient.Add(_buffer[..n]);
            if (_client is not null) _clientSide.SendTo(_buffer.AsSpan(0, n), SocketFlags.None, _client);
        }
    }

    public void Dispose()
    {
        _clientSide.Dispose();
        _serverSide.Dispose();
    }
}
