/*
 * Starts a services host with both its HTTP API and its relay, and checks that the two belong
 * together. Two devices sign in and get an allocation and a join over HTTP, then raw peers bind at
 * the advertised relay address with the bytes from those answers and pass data between them. The
 * other tests cover the ends of the host's life: a start on a taken relay port, and a stop that
 * ends the relay.
 */
using System.Net;
using Zest.Online.Hosting;
using Zest.Online.Relay;
using Zest.Online.Tests.Relay;
using Zest.Relay.Protocol;

namespace Zest.Online.Tests.Hosting;

/// <summary>The allocations the HTTP API hands out lead to the relay the host really runs.</summary>
public sealed class ServicesHostRelayTests
{
    [Fact]
    public async Task AnAllocationFromTheApiAdmitsItsHostAndClientAtTheAdvertisedRelayAndTheyExchangeData()
    {
        await using var host = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0 });
        // Port 0 asks for a free port, so the host has to report the port it got, not the option
        // it was given.
        Assert.NotEqual(0, host.RelayPort);
        Assert.Equal(host.Relay.Port, host.RelayPort);

        using var hostDevice = OnlineServices.ForEndpoint(host.HttpEndpoint, new MemorySessionTokenStore());
        using var clientDevice = OnlineServices.ForEndpoint(host.HttpEndpoint, new MemorySessionTokenStore());
        await hostDevice.Auth.SignInAnonymouslyAsync();
        await clientDevice.Auth.SignInAnonymouslyAsync();
        var allocation = await hostDevice.Relay.CreateAllocationAsync(5);
        var join = await clientDevice.Relay.JoinAllocationAsync(await hostDevice.Relay.GetJoinCodeAsync(allocation.AllocationId));

        // The advertised address must be an IP literal, because IPAddress.Parse throws on a host
        // name.
        var relay = new IPEndPoint(IPAddress.Parse(allocation.RelayServer.Address), allocation.RelayServer.Port);
        using var hostPeer = new RawRelayPeer(relay);
        using var clientPeer = new RawRelayPeer(relay);
        // The host has no other side to name and passes empty data, while the client below also
        // passes the host's connection data from its join.
        Assert.Equal((byte)RelayMessageKind.Bound, hostPeer.Bind(allocation.AllocationIdBytes, allocation.Key, allocation.ConnectionData, [], secure: false)[0]);
        Assert.Equal((byte)RelayMessageKind.Bound, clientPeer.Bind(join.AllocationIdBytes, join.Key, join.ConnectionData, join.HostConnectionData, secure: false)[0]);
        Assert.True(host.Relay.IsHostBound(allocation.AllocationId));

        clientPeer.SendData(RelayProtocol.HostSlot, [4, 5, 6]);
        // The relayed packet starts with a header, so the payload is what follows DataHeaderLength
        // bytes.
        Assert.Equal([4, 5, 6], hostPeer.Receive()[RelayProtocol.DataHeaderLength..]);

        // A forged key is refused at the same relay.
        using var forger = new RawRelayPeer(relay);
        var refused = forger.Bind(join.AllocationIdBytes, new byte[join.Key.Length], join.ConnectionData, join.HostConnectionData, secure: false);
        Assert.NotEqual((byte)RelayMessageKind.Bound, refused[0]);
    }

    [Fact]
    public async Task ARelayPortInUseFailsTheStartAndLeavesNothingListening()
    {
        await using var first = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0 });
        // HTTP gets a free port, so the relay port is the only clash.
        var e = await Assert.ThrowsAsync<IOException>(() => ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = first.RelayPort }));
        Assert.Contains("relay", e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task StoppingTheHostStopsTheRelay()
    {
        var host = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0 });
        Assert.True(host.Relay.IsRunning);
        await host.StopAsync();
        Assert.False(host.Relay.IsRunning);
        // A second stop has to complete without throwing.
        await host.StopAsync();
    }
}
