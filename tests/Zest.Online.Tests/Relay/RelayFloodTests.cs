using Zest.Relay.Protocol;

namespace Zest.Online.Tests.Relay;

/// <summary>Floods run alone: they load the loopback and a core, which would skew other tests' timing, and theirs.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RelayFloodCollection
{
    public const string Name = "relay floods";
}

/// <summary>A bound pair through a relay that a stranger floods.</summary>
[Collection(RelayFloodCollection.Name)]
public sealed class RelayFloodTests : IDisposable
{
    private readonly RelayFixture _relay = new(maxConnections: 2);

    public void Dispose() => _relay.Dispose();

    public static TheoryData<string> Floods => ["unknown allocations", "bad proofs on the real allocation", "unbound data"];

    /// <summary>
    /// A stranger floods the relay while a bound pair pings through it. Before each ping the stranger sends a burst,
    /// so the ping waits in the relay's queue behind it and the relay must get through the whole flood: every ping
    /// comes back, and the stranger buys no more answers and allocation lookups than its budget (the relay drops
    /// its datagrams before any costly work). The bursts are far smaller than the relay's receive buffer, so no
    /// ping is lost to the kernel however busy the machine is; how long pings take under a flood held at a rate is
    /// measured by RelayFloodBenchmarks.
    /// </summary>
    [Theory]
    [MemberData(nameof(Floods))]
    public void ABoundPairKeepsItsPingsThroughAFlood(string flood)
    {
        using var host = _relay.Host();
        using var client = _relay.Client();
        var join = _relay.Join();
        byte[] datagram = flood switch
        {
            "unknown allocations" => RelayProtocol.WriteBind(Guid.NewGuid().ToByteArray(bigEndian: true), join.ConnectionData, [], false, new byte[RelayProtocol.ProofLength]),
            "bad proofs on the real allocation" => RelayProtocol.WriteBind(join.AllocationIdBytes, join.ConnectionData, join.HostConnectionData, false, new byte[RelayProtocol.ProofLength]),
            _ => [(byte)RelayMessageKind.Data, 1, 0, 0, 0, 9, 9, 9],
        };
        var lookupsBefore = _relay.Directory.Lookups;
        var droppedBefore = _relay.Server.DroppedDatagrams;

        using var attacker = _relay.Peer();
        const int pings = 200;
        const int burst = 256;
        for (var i = 0; i < pings; i++)
        {
            for (var j = 0; j < burst; j++) attacker.Send(datagram);
            client.SendData(RelayProtocol.HostSlot, [(byte)i]);
            var atHost = host.Receive();
            Assert.Equal([(byte)i], atHost[RelayProtocol.DataHeaderLength..]);
            host.SendData(client.Slot, atHost[RelayProtocol.DataHeaderLength..]);
            Assert.Equal((byte)i, client.Receive()[^1]);
        }

        // The relay's clock stands still here, so the stranger's budget never refills: 20 units of work at most.
        var answered = attacker.Drain();
        var lookups = _relay.Directory.Lookups - lookupsBefore;
        var dropped = _relay.Server.DroppedDatagrams - droppedBefore;
        var report = $"{answered} answers and {lookups} lookups for the stranger; {dropped} of {pings * burst} datagrams dropped";
        Assert.True(answered <= 20 && lookups <= 20, report);
        Assert.True(dropped >= pings * burst - 20, report);
    }
}
