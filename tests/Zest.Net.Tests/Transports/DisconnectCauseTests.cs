/*
 * Breaks a client's connection in a chosen way and checks the cause its transport reports. Connect
 * returns a host and client that have both seen the connection, directly or through a relay on
 * loopback. A test then ends it and either pumps the peers or steps their clocks by hand until the
 * client records a disconnect. Other tests start a client that nobody answers, or check the
 * mapping from LiteNetLib's reasons without a connection. Disposables go through Own, so teardown
 * also covers a test that fails half way.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Zest.Net.Tests.Transports;

/// <summary>What a client's transport says ended its connection, for each way a match can go away under it.</summary>
[Collection(nameof(RealTimeSockets))]
public sealed class DisconnectCauseTests : IDisposable
{
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // Newest first, so the peers go before the relay they were connected through. Tests that
        // stop the relay themselves dispose its server a second time here.
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
    }

    private T Own<T>(T owned) where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }

    [Theory]
    [InlineData("the host shuts down", false, DisconnectCause.ClosedByRemote)]
    [InlineData("the host shuts down", true, DisconnectCause.ClosedByRemote)]
    [InlineData("the host removes the client", false, DisconnectCause.RemovedByServer)]
    [InlineData("the host removes the client", true, DisconnectCause.RemovedByServer)]
    [InlineData("the host falls silent", false, DisconnectCause.TimedOut)]
    [InlineData("the host falls silent", true, DisconnectCause.TimedOut)]
    [InlineData("the relay stops", true, DisconnectCause.TimedOut)]
    [InlineData("the relay shuts down", true, DisconnectCause.ServicesLost)]
    public void A_connected_client_is_told_what_ended_its_match(string what, bool throughRelay, DisconnectCause expected)
    {
        var (host, client, clientId) = Connect(throughRelay, out var relay);
        // Only the silent-host case should end by this timeout. The others get a minute, so that a
        // slow run is not mistaken for a lost peer.
        client.Transport.DisconnectTimeoutMilliseconds = what == "the host falls silent" ? 2000 : 60_000;

        switch (what)
        {
            case "the host shuts down":
                host.Transport.Shutdown();
                // The host is no longer pumped, so Shutdown itself has to get the farewell out.
                Pump.Until(() => client.Disconnects.Any(), client);
                break;
            case "the host removes the client":
                host.Transport.DisconnectRemote(clientId);
                Pump.Until(() => client.Disconnects.Any(), host, client);
                break;
            case "the host falls silent":
                // Its engine stops without a word; only the client's clock runs on.
                StepUntilDisconnected(client);
                break;
            case "the relay stops":
                // Disposing the server sends the client no farewell, unlike CloseAll below, hence
                // TimedOut here and ServicesLost there.
                relay!.Server.Dispose();
                StepUntilDisconnected(client, host);
                break;
            case "the relay shuts down":
                // A drained node's farewell: the relay says it is going, so the client need not wait for silence.
                relay!.Server.CloseAll();
                Pump.Until(() => client.Disconnects.Any(), client);
                break;
        }

        // Single also fails if one break is reported twice.
        var lost = Assert.Single(client.Disconnects);
        Assert.Equal(expected, lost.Cause);
        Assert.NotEmpty(lost.Reason);
    }

    [Fact]
    public void A_client_whose_direct_host_never_answers_is_told_it_could_not_be_reached()
    {
        var client = Own(new TransportPeer("client"));
        client.Transport.SetConnectionData("127.0.0.1", FreeUdpPort());
        // Starting succeeds although nobody listens; the failure has to arrive later as a
        // disconnect.
        Assert.True(client.Transport.StartClient());

        StepUntilDisconnected(client);
        Assert.Equal(DisconnectCause.Unreachable, Assert.Single(client.Disconnects).Cause);
    }

    [Fact]
    public void A_client_whose_relay_never_answers_is_told_it_could_not_be_reached()
    {
        var relay = Own(new RelayHarness());
        var client = Own(new TransportPeer("client"));
        relay.ConfigureClient(client.Transport, secure: true);
        // Stopped only after the client is configured: joining gives it a valid address and key,
        // and just the answer is missing.
        relay.Server.Dispose();
        client.Transport.RelayBindAttempts = 2;
        Assert.True(client.Transport.StartClient());

        StepUntilDisconnected(client);
        Assert.Equal(DisconnectCause.Unreachable, Assert.Single(client.Disconnects).Cause);
    }

    /// <summary>
    /// Four reasons fold into Unreachable and two into Refused. DisconnectPeerCalled means this
    /// side hung up, which says nothing of the remote, so it stays Unknown.
    /// </summary>
    [Theory]
    [InlineData(DisconnectReason.RemoteConnectionClose, DisconnectCause.ClosedByRemote)]
    [InlineData(DisconnectReason.Timeout, DisconnectCause.TimedOut)]
    [InlineData(DisconnectReason.ConnectionFailed, DisconnectCause.Unreachable)]
    [InlineData(DisconnectReason.HostUnreachable, DisconnectCause.Unreachable)]
    [InlineData(DisconnectReason.NetworkUnreachable, DisconnectCause.Unreachable)]
    [InlineData(DisconnectReason.UnknownHost, DisconnectCause.Unreachable)]
    [InlineData(DisconnectReason.ConnectionRejected, DisconnectCause.Refused)]
    [InlineData(DisconnectReason.InvalidProtocol, DisconnectCause.Refused)]
    [InlineData(DisconnectReason.DisconnectPeerCalled, DisconnectCause.Unknown)]
    public void Reasons_the_socket_library_gives_are_read_as_causes(DisconnectReason reason, DisconnectCause expected) =>
        Assert.Equal(expected, LiteNetEventQueue.CauseOf(reason));

    private (TransportPeer Host, TransportPeer Client, ulong ClientId) Connect(bool throughRelay, out RelayHarness? relay)
    {
        relay = throughRelay ? Own(new RelayHarness()) : null;
        var host = Own(new TransportPeer("host"));
        var client = Own(new TransportPeer("client"));
        if (relay is null)
        {
            host.Transport.SetConnectionData("127.0.0.1", 0);
            Assert.True(host.Transport.StartServer());
            // The host asked for port 0, so its real port is known only once StartServer has run.
            client.Transport.SetConnectionData("127.0.0.1", host.Transport.LocalPort);
        }
        else
        {
            relay.ConfigureHost(host.Transport, secure: true);
            Assert.True(host.Transport.StartServer());
            relay.ConfigureClient(client.Transport, secure: true);
            // The relay refuses a client while its host is unbound, so the host binds first and
            // the client spends no attempts waiting.
            Pump.Until(() => host.Transport.RelayState == RelayLinkState.Bound, host);
        }

        Assert.True(client.Transport.StartClient());
        // Waits for both ends; otherwise a test could break a connection that one side has not yet
        // reported.
        Pump.Until(() => host.Connected.Any() && client.Connected.Any(), host, client);
        return (host, client, host.Connected.Single());
    }

    /// <summary>Quarter-second frames on the peers' clocks, without waiting for them, until the client is disconnected.</summary>
    private static void StepUntilDisconnected(TransportPeer client, params TransportPeer[] others)
    {
        // 400 frames of 0.25 s make 100 simulated seconds, beyond the 60 s timeout; a 2 s timeout
        // needs about 8 frames.
        for (var frame = 0; frame < 400 && !client.Disconnects.Any(); frame++)
        {
            client.Step(0.25f);
            foreach (var other in others) other.Step(0.25f);
        }

        Assert.True(client.Disconnects.Any(), "the client never noticed");
    }

    private static int FreeUdpPort()
    {
        // Port 0 lets the system pick a port; leaving the method closes the socket, so nothing
        // listens there.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
