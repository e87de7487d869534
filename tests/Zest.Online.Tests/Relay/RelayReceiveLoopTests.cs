using System.Net;
using System.Net.Sockets;
using Zest.Online.Relay;
using Zest.Relay.Protocol;

namespace Zest.Online.Tests.Relay;

/// <summary>The relay with several receive loops on one port, and its batched receive and send.</summary>
public sealed class RelayReceiveLoopTests
{
    /// <summary>
    /// Peers on many source ports land on different loops; a host on one loop still reaches every client on
    /// another, both ways, and the counters add up across loops.
    /// </summary>
    [Fact]
    public void PeersSpreadOverLoopsReachEachOtherBothWays()
    {
        const int clients = 24;
        using var relay = new RelayFixture(maxConnections: clients, receiveLoops: 4);
        using var host = relay.Host();
        var peers = Enumerable.Range(0, clients).Select(_ => relay.Client()).ToList();
        try
        {
            Assert.Equal(4, relay.Server.Counters.ReceiveLoops);
            Assert.Equal(clients + 1, relay.Server.Counters.BoundPeers);
            foreach (var client in peers)
            {
                client.SendData(RelayProtocol.HostSlot, [(byte)client.Slot]);
                var atHost = host.Receive();
                Assert.Equal(client.Slot, RelayProtocol.ReadSource(atHost));
                Assert.Equal([(byte)client.Slot], atHost[RelayProtocol.DataHeaderLength..]);
            }

            foreach (var client in peers) host.SendData(client.Slot, [(byte)(client.Slot + 100)]);
            foreach (var client in peers) Assert.Equal([(byte)(client.Slot + 100)], client.Receive()[RelayProtocol.DataHeaderLength..]);

            var counters = relay.Server.Counters;
            Assert.Equal(2 * clients, counters.ForwardedDatagrams);
            Assert.True(counters.ReceivedDatagrams >= 2 * clients + clients + 1, counters.ToString());
        }
        finally
        {
            foreach (var client in peers) client.Dispose();
        }
    }

    /// <summary>A burst arrives in batches: every datagram of it is forwarded, in the order it was sent.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ABurstIsForwardedWholeAndInOrder(int loops)
    {
        using var relay = new RelayFixture(maxConnections: 2, receiveLoops: loops);
        using var host = relay.Host();
        using var client = relay.Client();
        const int burst = 150; // well within the receiving socket's buffer
        for (var i = 0; i < burst; i++) client.SendData(RelayProtocol.HostSlot, [(byte)(i & 0xff), (byte)(i >> 8)]);
        for (var i = 0; i < burst; i++)
        {
            var payload = host.Receive()[RelayProtocol.DataHeaderLength..];
            Assert.Equal(i, payload[0] | (payload[1] << 8));
        }
    }

    /// <summary>
    /// A host's last datagram to a client and its release of that client's slot, sent back to back (so read in one
    /// batch): the client gets the datagram before the relay's Closed, as a game needs its host's goodbye first.
    /// </summary>
    [Fact]
    public void WhatABatchForwardsGoesOutBeforeTheClosedItCauses()
    {
        using var relay = new RelayFixture(maxConnections: 2, receiveLoops: 2);
        using var host = relay.Host();
        for (var round = 0; round < 10; round++)
        {
            using var client = relay.Client();
            host.SendData(client.Slot, [(byte)round]);
            host.Send(RelayProtocol.WriteRelease(client.Slot, host.Proof));
            Assert.Equal([(byte)round], client.Receive()[RelayProtocol.DataHeaderLength..]);
            Assert.Equal([(byte)RelayMessageKind.Closed], client.Receive());
        }
    }

    /// <summary>A datagram longer than any the relay takes is cut by the receive and dropped; the next one still goes.</summary>
    [Fact]
    public void AnOversizedDatagramIsDroppedAndTheNextIsForwarded()
    {
        using var relay = new RelayFixture(maxConnections: 2, receiveLoops: 2);
        using var host = relay.Host();
        using var client = relay.Client();
        var dropped = relay.Server.DroppedDatagrams;
        client.SendData(RelayProtocol.HostSlot, new byte[RelayProtocol.MaxDatagramLength + 500]);
        client.SendData(RelayProtocol.HostSlot, new byte[RelayProtocol.MaxDatagramLength - RelayProtocol.DataHeaderLength]);
        client.SendData(RelayProtocol.HostSlot, [7]);
        Assert.Equal(RelayProtocol.MaxDatagramLength, host.Receive().Length);
        Assert.Equal([7], host.Receive()[RelayProtocol.DataHeaderLength..]);
        Assert.Equal(dropped + 1, relay.Server.DroppedDatagrams);
    }

    /// <summary>Closing every allocation (a node that drains) tells each bound peer and frees the allocations.</summary>
    [Fact]
    public void CloseAllTellsEveryBoundPeerAndFreesTheAllocation()
    {
        using var relay = new RelayFixture(maxConnections: 3, receiveLoops: 3);
        using var host = relay.Host();
        using var first = relay.Client();
        using var second = relay.Client();

        Assert.Equal(3, relay.Server.CloseAll());
        foreach (var peer in new[] { host, first, second }) Assert.Equal([(byte)RelayMessageKind.Closed, (byte)RelayCloseReason.RelayStopping], peer.Receive());
        Assert.Equal(0, relay.Server.Counters.BoundPeers);
        Assert.False(relay.Allocator.TryGetAllocation(relay.Allocation.AllocationId, out _));
        first.SendData(RelayProtocol.HostSlot, [1]);
        Assert.Equal([(byte)RelayMessageKind.NotBound], first.Receive());
    }

    /// <summary>Sharing the port between loops must not let a second relay quietly join the first one's port.</summary>
    [Fact]
    public void ASecondRelayCannotTakeAPortInUse()
    {
        using var relay = new RelayFixture(receiveLoops: 3);
        using var second = new RelayServer(new DeferredRelayDirectory(), options: new RelayServerOptions { ReceiveLoops = 3 });
        Assert.Throws<SocketException>(() => second.Start(IPAddress.Loopback, relay.Server.Port));
        Assert.False(second.IsRunning);
    }
}
