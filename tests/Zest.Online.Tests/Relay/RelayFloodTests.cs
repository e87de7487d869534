using System.Diagnostics;
using Xunit.Abstractions;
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
public sealed class RelayFloodTests(ITestOutputHelper output) : IDisposable
{
    private readonly RelayFixture _relay = new(maxConnections: 2);

    public void Dispose() => _relay.Dispose();

    private const double FloodPerSecond = 400_000;

    public static TheoryData<string> Floods => ["unknown allocations", "bad proofs on the real allocation", "unbound data"];

    /// <summary>
    /// A stranger floods the relay with 400,000 datagrams a second while a bound pair pings through it. Nearly every
    /// ping must still get through, and quickly: the relay drops a stranger's datagrams before any costly work.
    /// (The rate is held, not "as fast as a thread can send", so that how busy the machine is does not decide it.)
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

        using var stop = new CancellationTokenSource();
        long flooded = 0;
        var flooder = new Thread(() =>
        {
            using var attacker = _relay.Peer();
            var clock = Stopwatch.StartNew();
            long paced = 0;
            while (!stop.IsCancellationRequested)
            {
                for (var i = 0; i < 200; i++) attacker.Send(datagram);
                var sent = Interlocked.Add(ref flooded, 200);
                while (clock.Elapsed.TotalSeconds * FloodPerSecond < sent - paced && !stop.IsCancellationRequested) Thread.SpinWait(10);

                // A flooder held up by a busy machine does not make up for it in one burst.
                if (clock.Elapsed.TotalSeconds * FloodPerSecond > sent - paced + FloodPerSecond / 100) paced = sent - (long)(clock.Elapsed.TotalSeconds * FloodPerSecond);
            }
        }) { IsBackground = true };
        flooder.Start();

        // The pings start once the flood is in full swing.
        Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref flooded) >= 50_000, TimeSpan.FromSeconds(30)));

        const int pings = 100;
        var times = new List<double>();
        try
        {
            for (var i = 0; i < pings; i++)
            {
                var sent = Stopwatch.GetTimestamp();
                client.SendData(RelayProtocol.HostSlot, [(byte)i]);
                if (host.TryReceive(250) is not { } atHost) continue;
                host.SendData(client.Slot, atHost[RelayProtocol.DataHeaderLength..]);
                if (client.TryReceive(250) is not { } back || back[^1] != (byte)i) continue;
                times.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
            }
        }
        finally
        {
            stop.Cancel();
            flooder.Join();
        }

        times.Sort();
        var report = $"{times.Count} of {pings} pings back; p50 {(times.Count > 0 ? times[times.Count / 2] : double.NaN):0.00} ms; {Interlocked.Read(ref flooded)} flood datagrams sent, {_relay.Server.DroppedDatagrams} dropped by the relay";
        output.WriteLine(report);
        Assert.True(times.Count >= pings * 95 / 100, report);
        Assert.True(times[times.Count / 2] <= 5, report);
    }
}
