/*
 * Puts the proxy between UDP clients acting as games and an echoing relay, then checks ports,
 * order, delay, loss and the proxy's counts; the last tests cover its command-line parser. The
 * echo loop starts in the constructor and runs beside each test until Dispose cancels it. It
 * shares the list of senders with the test, so both sides lock that list.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zest.Desktop.Rig;
using Zest.Net;

namespace Zest.Desktop.Tests.Rig;

/// <summary>The impairment proxy over real loopback sockets, with a stand-in relay that echoes what it gets.</summary>
public sealed class ImpairmentProxyTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so tests do not collide over a fixed one.
    /// </summary>
    private readonly UdpClient _relay = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly List<IPEndPoint> _relaySaw = new();
    private readonly CancellationTokenSource _stop = new();

    /// <summary>
    /// The task is not awaited: it runs until the relay stops, and its loop swallows the exceptions
    /// that stopping causes.
    /// </summary>
    public ImpairmentProxyTests() => _ = EchoAsync();

    private IPEndPoint RelayEndpoint => (IPEndPoint)_relay.Client.LocalEndPoint!;

    private async Task EchoAsync()
    {
        try
        {
            while (true)
            {
                var got = await _relay.ReceiveAsync(_stop.Token);
                // Recorded before the echo is sent, so once a game hears its answer the sender is
                // already in the list.
                lock (_relaySaw) _relaySaw.Add(got.RemoteEndPoint);
                await _relay.SendAsync(got.Buffer, got.RemoteEndPoint, _stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    public void Dispose()
    {
        // Cancelling first ends the pending receive before the socket and the token source are
        // disposed.
        _stop.Cancel();
        _relay.Dispose();
        _stop.Dispose();
    }

    private static async Task<byte[]?> Receive(UdpClient game, TimeSpan within)
    {
        using var timeout = new CancellationTokenSource(within);
        try
        {
            // Null stands for silence within the time limit, which lets a test assert that nothing
            // came back.
            return (await game.ReceiveAsync(timeout.Token)).Buffer;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    [Fact]
    public async Task Each_game_reaches_the_relay_from_a_port_of_its_own_and_hears_its_answers_in_order()
    {
        using var proxy = new ImpairmentProxy(new IPEndPoint(IPAddress.Loopback, 0), RelayEndpoint, NetworkProfile.Lan, NetworkProfile.Lan);
        using var a = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var b = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var front = new IPEndPoint(IPAddress.Loopback, proxy.ListenPort);

        var heard = new List<byte>();
        for (byte i = 1; i <= 20; i++)
        {
            // Each datagram is answered before the next is sent, so an answer that is late, lost
            // or repeated shows up in the list.
            await a.SendAsync(new[] { i }, front);
            heard.Add((await Receive(a, TimeSpan.FromSeconds(10)))![0]);
        }
        await b.SendAsync(new byte[] { 99 }, front);
        Assert.Equal(99, (await Receive(b, TimeSpan.FromSeconds(10)))![0]);

        Assert.Equal(Enumerable.Range(1, 20).Select(i => (byte)i), heard);
        // The relay has 21 entries but only two distinct senders: one port on the proxy's side for
        // each game.
        lock (_relaySaw) Assert.Equal(2, _relaySaw.Distinct().Count());
        Assert.Equal(2, proxy.Clients);
        // Twenty datagrams from the first game and one from the second make 21, with the other
        // three counts at zero.
        Assert.Equal(new DirectionCounts(21, 0, 0, 0), proxy.UpCounts);
    }

    [Fact]
    public async Task A_datagram_takes_at_least_the_profiles_fixed_delay_each_way_and_a_lossy_direction_loses()
    {
        var slow = new NetworkProfile("slow", RoundTripSeconds: 0.2, JitterSeconds: 0, Loss: 0);
        using (var proxy = new ImpairmentProxy(new IPEndPoint(IPAddress.Loopback, 0), RelayEndpoint, slow, slow))
        using (var game = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            var clock = Stopwatch.StartNew();
            await game.SendAsync(new byte[] { 7 }, new IPEndPoint(IPAddress.Loopback, proxy.ListenPort));
            Assert.NotNull(await Receive(game, TimeSpan.FromSeconds(10)));
            // The profile's round trip is 200 ms; 5 ms less is accepted for timer rounding.
            Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(195), $"came back after {clock.Elapsed.TotalMilliseconds} ms");
        }

        // A loss of 1 drops every datagram, and it is used below only for the way back to the
        // game.
        var deaf = new NetworkProfile("deaf", 0, 0, Loss: 1);
        using (var proxy = new ImpairmentProxy(new IPEndPoint(IPAddress.Loopback, 0), RelayEndpoint, NetworkProfile.Lan, deaf))
        using (var game = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            for (var i = 0; i < 5; i++) await game.SendAsync(new byte[] { 1 }, new IPEndPoint(IPAddress.Loopback, proxy.ListenPort));
            // Waiting out the whole second also gives all five echoes time to reach the proxy
            // before its counts are read.
            Assert.Null(await Receive(game, TimeSpan.FromSeconds(1)));
            Assert.Equal(5, proxy.UpCounts.Received);
            Assert.Equal((0L, 5L), (proxy.UpCounts.Lost, proxy.DownCounts.Lost));
        }
    }

    [Theory]
    [InlineData("--listen", "7642")]
    [InlineData("--relay", "127.0.0.1:7641", "--listen", "7642", "--profile", "awful")]
    [InlineData("--relay", "localhost:7641", "--listen", "7642")]
    [InlineData("--relay", "127.0.0.1:7641", "--listen", "70000")]
    [InlineData("--relay", "127.0.0.1:7641", "--listen")]
    public void Bad_arguments_are_refused_with_a_reason(params string[] args)
    {
        Assert.False(ImpairCommand.TryParse(args, out _, out var error));
        // Only the presence of a reason is checked, so messages can be reworded freely.
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_profile_for_both_ways_and_one_for_a_single_direction_combine()
    {
        // The profile option sets both directions and the down option replaces one of them,
        // leaving Phone up and Bad down. The capitals show that profile names are matched without
        // regard to case.
        Assert.True(ImpairCommand.TryParse(["impair", "--relay", "127.0.0.1:7641", "--listen", "7642", "--profile", "phone", "--down", "BAD"], out var options, out _));
        Assert.Equal((NetworkProfile.Phone, NetworkProfile.Bad, 7642), (options.Up, options.Down, options.Listen));
    }
}
