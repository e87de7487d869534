using System.Diagnostics;
using Xunit.Abstractions;
using Zest.Relay.Protocol;

namespace Zest.Online.Tests.Relay;

/// <summary>Who the relay lets in, how little it does for strangers, and how a host frees a client's slot.</summary>
public sealed class RelayAdmissionTests(ITestOutputHelper output) : IDisposable
{
    private readonly RelayFixture _relay = new(maxConnections: 2);

    public void Dispose() => _relay.Dispose();

    [Fact]
    public void AClientIdentityTheServicesNeverIssuedIsRefusedEvenWithTheKey()
    {
        using var host = _relay.Host();
        var join = _relay.Join();
        using var inventor = _relay.Peer();
        var invented = new byte[join.ConnectionData.Length];
        invented[0] = 42;

        Assert.Equal([(byte)RelayMessageKind.Refused, (byte)RelayRefusal.UnknownClient],
            inventor.Bind(join.AllocationIdBytes, join.Key, invented, join.HostConnectionData, secure: false));
        Assert.Equal(0, _relay.Server.ClientCount(_relay.Allocation.AllocationId));
        using var issued = _relay.Client();
        Assert.Equal(1, _relay.Server.ClientCount(_relay.Allocation.AllocationId));
    }

    [Fact]
    public void TheHostReleasingASlotFreesItAtOnceAndTellsTheClient()
    {
        using var host = _relay.Host();
        using var first = _relay.Client();
        using var second = _relay.Client();

        // Only the host, with its proof, may let a client go.
        first.Send(RelayProtocol.WriteRelease(second.Slot, first.Proof));
        host.Send(RelayProtocol.WriteRelease(second.Slot, new byte[RelayProtocol.ProofLength]));
        host.Barrier();
        Assert.Equal(2, _relay.Server.ClientCount(_relay.Allocation.AllocationId));

        host.Send(RelayProtocol.WriteRelease(second.Slot, host.Proof));
        Assert.Equal([(byte)RelayMessageKind.Closed], second.Receive());
        host.Barrier();
        Assert.Equal(1, _relay.Server.ClientCount(_relay.Allocation.AllocationId));

        // The freed place is there for the next client at once, not after the idle timeout.
        using var third = _relay.Client();
        Assert.Equal(2, _relay.Server.ClientCount(_relay.Allocation.AllocationId));
        second.SendData(RelayProtocol.HostSlot, [1]);
        Assert.Equal([(byte)RelayMessageKind.NotBound], second.Receive());
    }

    [Fact]
    public void AStrangerGetsAnswersOnlyWithinItsBudgetWhileABoundPeersRefreshesAreAlwaysAnswered()
    {
        using var host = _relay.Host();
        using var stranger = _relay.Peer();
        var unknown = RelayProtocol.WriteBind(Guid.NewGuid().ToByteArray(bigEndian: true), new byte[16], [], false, new byte[RelayProtocol.ProofLength]);
        for (var i = 0; i < 100; i++)
        {
            stranger.Send(unknown);
            stranger.SendData(RelayProtocol.HostSlot, [1], source: 1);
        }

        for (var i = 0; i < 50; i++) host.Barrier();
        var answered = stranger.Drain();
        Assert.InRange(answered, 1, 20);
        Assert.Equal(0, host.Waiting);
        Assert.True(_relay.Server.DroppedDatagrams >= 200 - answered);

        // The summary of what was dropped comes with the next sweep, as one line.
        _relay.Clock.Advance(TimeSpan.FromSeconds(11));
        host.Barrier();
        _relay.Server.Sweep();
        Assert.Single(_relay.Logger.Lines, l => l.Contains("datagrams from sources that are not bound and over their budget", StringComparison.Ordinal));
    }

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
            while (!stop.IsCancellationRequested)
            {
                for (var i = 0; i < 200; i++) attacker.Send(datagram);
                var sent = Interlocked.Add(ref flooded, 200);
                while (clock.Elapsed.TotalSeconds * FloodPerSecond < sent && !stop.IsCancellationRequested) Thread.SpinWait(10);
            }
        }) { IsBackground = true };
        flooder.Start();

        // The pings start once the flood is in full swing.
        Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref flooded) >= 50_000, TimeSpan.FromSeconds(30)));

        const int pings = 200;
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
