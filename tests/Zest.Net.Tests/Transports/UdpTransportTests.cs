/*
 * Runs UdpTransport over real loopback sockets, both straight between peers and through a relay
 * server, and checks connecting, delivery, refusal and disconnection. The helpers create the peers
 * and the relay and put them in one shared list, which is disposed after the test. A test
 * configures a transport, starts it, and then lets Pump step the peers it names until a condition
 * holds or the time limit throws. What the polls returned piles up in each peer's event list, and
 * the assertions read that list and the captured log. A peer that is not passed to Pump is neither
 * ticked nor polled, and several scenarios depend on exactly that.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Zest.Engine;
using Zest.Online.Relay;

namespace Zest.Net.Tests.Transports;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not compete for real time
/// with others in the same collection.
/// </summary>
[Collection(nameof(RealTimeSockets))]
public sealed class UdpTransportTests : IDisposable
{
    /// <summary>
    /// Holds what one test created, in creation order; xUnit builds a new instance of the class for
    /// each test, so nothing carries over.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // Newest first: the tests create the relay before its peers, so the peers shut down while
        // the relay is still there to take their goodbyes.
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
    }

    /// <summary>
    /// The list owns the peer from here on. A test may shut its transport down earlier, and Dispose
    /// then calls Shutdown a second time.
    /// </summary>
    private TransportPeer Peer(string name)
    {
        var peer = new TransportPeer(name);
        _owned.Add(peer);
        return peer;
    }

    /// <summary>
    /// The limit counts clients and not the host: with 1, a host and one client fit and a second
    /// client is refused.
    /// </summary>
    private RelayHarness Relay(int maxConnections = 4)
    {
        var relay = new RelayHarness(maxConnections);
        _owned.Add(relay);
        return relay;
    }

    private (TransportPeer Server, TransportPeer Client) ConnectDirect()
    {
        var server = Peer("server");
        // Port 0 lets the system pick a free port, so LocalPort can only be read for the client
        // once StartServer has succeeded.
        server.Transport.SetConnectionData("127.0.0.1", 0);
        Assert.True(server.Transport.StartServer());
        var client = Peer("client");
        client.Transport.SetConnectionData("127.0.0.1", server.Transport.LocalPort);
        Assert.True(client.Transport.StartClient());
        // Both ends must have reported the connection, since either one may see it a few frames
        // before the other.
        Pump.Until(() => server.Connected.Any() && client.Connected.Any(), server, client);
        return (server, client);
    }

    /// <summary>
    /// Builds a payload that can be recognised by content: the index in the first four bytes, then
    /// a pattern that depends on position and index. Message(2, 8) ends in 126, 157, 188, 219, as 4
    /// * 31 + 2 = 126. The length must be at least 4 for the index to fit.
    /// </summary>
    private static byte[] Message(int index, int length)
    {
        var message = new byte[length];
        BitConverter.TryWriteBytes(message, index);
        // The cast keeps the low eight bits: position 9 of message 0 gives 279, stored as 23.
        for (var i = 4; i < length; i++) message[i] = (byte)(i * 31 + index);
        return message;
    }

    /// <summary>Reliable messages, a few large enough to fragment, cross both ways in order.</summary>
    private static void ExchangeBothWays(TransportPeer server, ulong clientId, TransportPeer client, int count = 60)
    {
        // With 60 messages, numbers 7, 27 and 47 are 5000 bytes long; the others run from 8 to 57
        // bytes, starting again at 8 for number 50.
        var sizes = Enumerable.Range(0, count).Select(i => i % 20 == 7 ? 5000 : 8 + i % 50).ToArray();
        // Everything is sent before any peer is stepped, so both directions carry a backlog at the
        // same time.
        for (var i = 0; i < count; i++)
        {
            client.Transport.Send(NetworkTransport.ServerConnectionId, Message(i, sizes[i]), NetworkDelivery.Reliable);
            server.Transport.Send(clientId, Message(i, sizes[i]), NetworkDelivery.Reliable);
        }

        // Uses at least rather than exactly, so a surplus message ends the wait and then fails the
        // comparison below instead of running into the time limit.
        bool AllFrom(TransportPeer peer, ulong id) => peer.Data.Count(e => e.ConnectionId == id) >= count;
        Pump.Until(() => AllFrom(server, clientId) && AllFrom(client, NetworkTransport.ServerConnectionId), server, client);
        // Comparing whole sequences checks order, content and count together. The server side is
        // filtered by connection because a relay host may hold data from other clients.
        Assert.Equal(Enumerable.Range(0, count).Select(i => Message(i, sizes[i])), server.Data.Where(e => e.ConnectionId == clientId).Select(e => e.Payload.ToArray()));
        // There is no filter here, so the client must not have received any data before this
        // method is called.
        Assert.Equal(Enumerable.Range(0, count).Select(i => Message(i, sizes[i])), client.Data.Select(e => e.Payload.ToArray()));
    }

    [Fact]
    public void DirectClientConnectsAndMessagesCrossBothWaysInOrder()
    {
        var (server, client) = ConnectDirect();
        // The server must give the client an id other than ServerConnectionId, the value by which
        // a client addresses its server.
        var clientId = Assert.Single(server.Connected);
        Assert.NotEqual(NetworkTransport.ServerConnectionId, clientId);
        Assert.Equal([NetworkTransport.ServerConnectionId], client.Connected);
        Assert.Equal(RelayLinkState.Idle, client.Transport.RelayState);

        ExchangeBothWays(server, clientId, client);

        // The lengths 3 and 4 tell these apart from the exchange above, whose shortest message has
        // 8 bytes. Only arrival is checked, not the order of the two.
        client.Transport.Send(NetworkTransport.ServerConnectionId, [1, 2, 3], NetworkDelivery.Unreliable);
        client.Transport.Send(NetworkTransport.ServerConnectionId, [4, 5, 6, 7], NetworkDelivery.UnreliableSequenced);
        Pump.Until(() => server.Data.Any(e => e.Payload.Length == 3) && server.Data.Any(e => e.Payload.Length == 4), server, client);
    }

    [Fact]
    public void ADirectClientWithAnotherProtocolKeyIsRefused()
    {
        var server = Peer("server");
        server.Transport.SetConnectionData("127.0.0.1", 0);
        Assert.True(server.Transport.StartServer());
        var client = Peer("client");
        // The key is changed before StartClient, so the very first connection request already
        // carries it; the server keeps its default.
        client.Transport.ProtocolKey = "zest/0";
        client.Transport.SetConnectionData("127.0.0.1", server.Transport.LocalPort);
        Assert.True(client.Transport.StartClient());

        // Being refused reaches the client as a Disconnected event with no Connected event before
        // it.
        Pump.Until(() => client.Disconnects.Any(), server, client);
        Assert.Empty(server.Connected);
        Assert.Empty(client.Connected);
        Assert.True(server.Log.Contains(LogLevel.Warning, "wrong protocol key"));
    }

    [Fact]
    public void AServerThatCannotListenSaysSo()
    {
        // A plain socket occupies a port picked by the system and holds it until the method ends,
        // so the port is certain to be in use when the server tries it.
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        taken.Bind(new IPEndPoint(IPAddress.Any, 0));
        var server = Peer("server");
        server.Transport.SetConnectionData("127.0.0.1", ((IPEndPoint)taken.LocalEndPoint!).Port);

        // The failure comes back as false plus a log entry, not as an exception, and must leave
        // the transport not running.
        Assert.False(server.Transport.StartServer());
        Assert.False(server.Transport.IsRunning);
        Assert.True(server.Log.Contains(LogLevel.Error, "cannot listen on UDP port"));
    }

    [Fact]
    public void ShuttingDownAClientIsSeenByTheServerAtOnceAndAKickIsSeenByTheClient()
    {
        var (server, client) = ConnectDirect();
        server.Transport.DisconnectTimeoutMilliseconds = 60_000; // a timeout cannot explain what follows
        var first = Assert.Single(server.Connected);

        var second = Peer("second");
        second.Transport.SetConnectionData("127.0.0.1", server.Transport.LocalPort);
        Assert.True(second.Transport.StartClient());
        Pump.Until(() => server.Connected.Count() == 2 && second.Connected.Any(), server, client, second);
        // Events are kept in the order they were polled, so the last Connected entry belongs to
        // the client that joined second.
        var secondId = server.Connected.Last();
        Assert.NotEqual(first, secondId);

        // No frame runs between this send and the shutdown, so Shutdown itself has to get the
        // pending reliable message out before the goodbye.
        client.Transport.Send(NetworkTransport.ServerConnectionId, [5, 5], NetworkDelivery.Reliable);
        client.Transport.Shutdown();
        // The client is no longer stepped, so the server can only learn of the departure from what
        // Shutdown already sent.
        Pump.Until(() => server.Disconnects.Any(e => e.ConnectionId == first), server, second);
        Assert.Contains(server.Data, e => e.ConnectionId == first && e.Payload.Span.SequenceEqual(new byte[] { 5, 5 }));

        server.Transport.DisconnectRemote(secondId);
        // A kick produces a Disconnected event on both sides, the server that asked for it
        // included.
        Pump.Until(() => second.Disconnects.Any() && server.Disconnects.Any(e => e.ConnectionId == secondId), server, second);
        Assert.Equal(0, server.Transport.ConnectionCount);
    }

    /// <summary>
    /// The poll that reads the relay's admission also asks the host for the connection: a join does not wait for the
    /// client's next frame for it. The client is not polled again, so only a request sent in that poll can reach the host.
    /// </summary>
    [Fact]
    public void AClientAsksTheHostForItsConnectionInThePollThatReadsTheRelaysAdmission()
    {
        var relay = Relay();
        var host = Peer("host");
        relay.ConfigureHost(host.Transport, secure: false);
        Assert.True(host.Transport.StartServer());
        // The client is started only once the host is bound, because the relay does not admit a
        // client to an allocation without a host.
        Pump.Until(() => host.Transport.RelayState == RelayLinkState.Bound, host);

        var client = Peer("client");
        relay.ConfigureClient(client.Transport, secure: false);
        Assert.True(client.Transport.StartClient());
        // The condition is checked before each frame, so stepping stops right after the poll that
        // turned the state to Bound.
        Pump.Until(() => client.Transport.RelayState == RelayLinkState.Bound, client);

        Pump.Until(() => host.Connected.Any(), host);
        Assert.Equal(1, host.Transport.ConnectionCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HostAndTwoClientsTalkThroughTheRelay(bool secure)
    {
        var relay = Relay();
        var host = Peer("host");
        relay.ConfigureHost(host.Transport, secure);
        Assert.True(host.Transport.StartServer());
        Pump.Until(() => host.Transport.RelayState == RelayLinkState.Bound, host);

        var first = Peer("first");
        var second = Peer("second");
        relay.ConfigureClient(first.Transport, secure);
        relay.ConfigureClient(second.Transport, secure);
        // ConfigureClient points the transport at the relay, not at the host, and the connection
        // properties must show that address.
        Assert.Equal("127.0.0.1", first.Transport.ConnectionAddress);
        Assert.Equal(relay.Server.Port, first.Transport.ConnectionPort);
        Assert.True(first.Transport.StartClient());
        Assert.True(second.Transport.StartClient());
        Pump.Until(() => host.Connected.Count() == 2 && first.Connected.Any() && second.Connected.Any(), host, first, second);
        Assert.Equal(2, relay.Server.ClientCount(relay.Allocation.AllocationId));

        // Each client names itself so the host knows which connection is which.
        first.Transport.Send(NetworkTransport.ServerConnectionId, [1], NetworkDelivery.Reliable);
        second.Transport.Send(NetworkTransport.ServerConnectionId, [2], NetworkDelivery.Reliable);
        Pump.Until(() => host.Data.Count() == 2, host, first, second);
        // The two clients may connect in either order, so the ids are taken from the first payload
        // byte and not from the order of the Connected events.
        var firstId = host.Data.Single(e => e.Payload.Span[0] == 1).ConnectionId;
        var secondId = host.Data.Single(e => e.Payload.Span[0] == 2).ConnectionId;
        // Drops the naming messages, since the one from the first client would otherwise be
        // counted and compared as part of the exchange. It also empties Connected, which is why
        // the ids are read beforehand.
        host.Events.Clear();

        ExchangeBothWays(host, firstId, first, count: 40);
        Assert.True(relay.Server.ForwardedDatagrams > 0);
        // Traffic between the host and the first client must not leak to the second one.
        Assert.Empty(second.Data);

        host.Transport.Send(secondId, [9, 9, 9], NetworkDelivery.Reliable);
        host.Transport.Send(secondId, [8, 8, 8, 8], NetworkDelivery.UnreliableSequenced);
        Pump.Until(() => second.Data.Count() == 2, host, first, second);
        Assert.Equal([9, 9, 9], second.Data.First().Payload.ToArray());
        Assert.Equal([8, 8, 8, 8], second.Data.Last().Payload.ToArray());
        // Drop counts cannot be negative, so a sum of zero means that no peer dropped anything.
        Assert.Equal(0, first.Transport.RelayDroppedDatagrams + second.Transport.RelayDroppedDatagrams + host.Transport.RelayDroppedDatagrams);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHostShuttingDownDisconnectsItsClientsAndFreesTheAllocation(bool secure)
    {
        var relay = Relay();
        var host = Peer("host");
        relay.ConfigureHost(host.Transport, secure);
        Assert.True(host.Transport.StartServer());
        var client = Peer("client");
        // With a timeout this long, the disconnect has to come from the host's goodbye and not
        // from silence.
        client.Transport.DisconnectTimeoutMilliseconds = 60_000;
        relay.ConfigureClient(client.Transport, secure);
        Pump.Until(() => host.Transport.RelayState == RelayLinkState.Bound, host);
        Assert.True(client.Transport.StartClient());
        Pump.Until(() => host.Connected.Any() && client.Connected.Any(), host, client);

        host.Transport.Shutdown();
        Pump.Until(() => client.Disconnects.Any(), client);
        Assert.Single(client.Disconnects);
        // The host's goodbye can reach the client before the relay's thread has handled the host's leave.
        Pump.Until(() => !relay.Allocator.TryGetAllocation(relay.Allocation.AllocationId, out _), client);
        // Checked again because the client kept polling while the relay freed the allocation:
        // nothing arriving in that time may add a second event.
        Assert.Single(client.Disconnects);
    }

    [Fact]
    public void ARelayThatRestartsUnderARunningMatchEndsItWithWarningsNotErrors()
    {
        var relay = Relay();
        var host = Peer("host");
        relay.ConfigureHost(host.Transport, secure: true);
        Assert.True(host.Transport.StartServer());
        var client = Peer("client");
        client.Transport.DisconnectTimeoutMilliseconds = 60_000;
        relay.ConfigureClient(client.Transport, secure: true);
        Pump.Until(() => host.Transport.RelayState == RelayLinkState.Bound, host);
        Assert.True(client.Transport.StartClient());
        Pump.Until(() => host.Connected.Any() && client.Connected.Any(), host, client);

        // The same port, a relay that has never heard of the allocation: the next refresh is refused.
        var port = relay.Server.Port;
        // The old server has to let go of the port before the new one can bind it.
        relay.Server.Dispose();
        // The new directory points at a fresh allocator with no allocations, so it knows neither
        // the host nor the client.
        using var reborn = new RelayServer(new DeferredRelayDirectory
        {
            Target = new Zest.Online.Core.RelayAllocator(new Zest.Online.Core.SystemClock(), Zest.Online.Core.ServiceLimits.Default,
                new Zest.Online.RelayServerEndpoint("127.0.0.1", port)),
        });
        reborn.Start(IPAddress.Loopback, port);
        Pump.Until(() => host.Transport.RelayState == RelayLinkState.Refused && client.Disconnects.Any(), host, client);

        foreach (var peer in new[] { host, client })
        {
            // The whole log is passed as the failure text, so a missing warning can be traced from
            // the test output.
            Assert.True(peer.Log.Contains(LogLevel.Warning, "unknown allocation"), string.Join("\n", peer.Log.Entries.Select(e => $"{e.Level} {e.Message}")));
            Assert.DoesNotContain(peer.Log.Entries, e => e.Level == LogLevel.Error);
        }
    }

    [Fact]
    public void AClientWithAForgedKeyIsRefusedByTheRelay()
    {
        var relay = Relay();
        var host = Peer("host");
        relay.ConfigureHost(host.Transport, secure: true);
        Assert.True(host.Transport.StartServer());
        Pump.Until(() => host.Transport.RelayState == RelayLinkState.Bound, host);

        var forger = Peer("forger");
        // Only the forger's key differs: 32 random bytes in place of the one the harness would
        // hand out, while the host binds with the proper key.
        relay.ConfigureClient(forger.Transport, secure: true, forgedKey: RandomNumberGenerator.GetBytes(32));
        Assert.True(forger.Transport.StartClient());
        Pump.Until(() => forger.Disconnects.Any(), host, forger);

        Assert.Equal(RelayLinkState.Refused, forger.Transport.RelayState);
        Assert.Contains("bad key proof", forger.Disconnects.Single().Reason);
        // A join that fails is logged as an error, whereas losing the relay in a running match is
        // only a warning.
        Assert.True(forger.Log.Contains(LogLevel.Error, "connection through the relay failed"));
        Assert.Empty(host.Connected);
        Assert.Equal(0, relay.Server.ClientCount(relay.Allocation.AllocationId));
    }

    [Fact]
    public void ClientsBeyondTheAllocationsLimitAreRefused()
    {
        var relay = Relay(maxConnections: 1);
        var host = Peer("host");
        relay.ConfigureHost(host.Transport, secure: false);
        Assert.True(host.Transport.StartServer());
        Pump.Until(() => host.Transport.RelayState == RelayLinkState.Bound, host);

        var admitted = Peer("admitted");
        relay.ConfigureClient(admitted.Transport, secure: false);
        Assert.True(admitted.Transport.StartClient());
        // The first client must be connected before the second starts; otherwise either of them
        // could take the single place.
        Pump.Until(() => admitted.Connected.Any(), host, admitted);

        var extra = Peer("extra");
        relay.ConfigureClient(extra.Transport, secure: false);
        Assert.True(extra.Transport.StartClient());
        Pump.Until(() => extra.Disconnects.Any(), host, admitted, extra);

        Assert.Contains("allocation full", extra.Disconnects.Single().Reason);
        Assert.Single(host.Connected);
        Assert.Empty(admitted.Disconnects);
    }

    [Fact]
    public void AClientWhoseHostNeverComesGivesUp()
    {
        var relay = Relay();
        var client = Peer("client");
        // Caps the bind attempts so that the client gives up well within the pump's limit; it is
        // set before the client starts.
        client.Transport.RelayBindAttempts = 3;
        relay.ConfigureClient(client.Transport, secure: false);
        Assert.True(client.Transport.StartClient());
        Pump.Until(() => client.Disconnects.Any(), client);
        // A missing host ends as Unreachable, kept apart from the Refused that a bad key proof
        // produces.
        Assert.Equal(RelayLinkState.Unreachable, client.Transport.RelayState);
        Assert.Contains("host not bound", client.Disconnects.Single().Reason);
    }

    /// <summary>
    /// Each row breaks one argument: text that is no address, an IPv6 address, a port below and one
    /// above the valid range, and an id one byte short of 16.
    /// </summary>
    [Theory]
    [InlineData("not-an-ip", 7451, 16)]
    [InlineData("::1", 7451, 16)]
    [InlineData("127.0.0.1", 0, 16)]
    [InlineData("127.0.0.1", 70000, 16)]
    [InlineData("127.0.0.1", 7451, 15)]
    public void BadRelayDataIsRefusedAtOnce(string address, int port, int idLength)
    {
        var peer = Peer("p");
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException, which Throws
        // would reject.
        Assert.ThrowsAny<ArgumentException>(() => peer.Transport.SetRelayServerData(address, port, new byte[idLength], [1], [1], null, false));
        // The check has to come before anything is stored, so a refused call leaves no partial
        // relay data behind.
        Assert.Null(peer.Transport.RelayData);
    }
}
