namespace Zest.Net.Tests;

/// <summary>
/// A client that leaves for good says so in datagrams of its own, and the host lets it go at once: its goodbye on the
/// transport is one datagram, and were that lost, the host would keep its place for a reconnect that never comes.
/// </summary>
public sealed class LeavingTests : IDisposable
{
    private const byte LeavingKind = 14;

    private readonly NetworkPeers _net = new();
    private readonly RogueClient _rogue;
    private readonly Peer _host;

    public LeavingTests()
    {
        _host = _net.StartHost();
        _host.Manager.ResumeWindowSeconds = 60f;
        _rogue = new RogueClient(_net.Network);
        _rogue.Connect();
        Step(3);
        Assert.True(_rogue.Connected);
    }

    public void Dispose()
    {
        _rogue.Dispose();
        _net.Dispose();
    }

    private ulong RogueId => _host.Manager.ConnectedClientsIds[^1];

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _net.Step();
            _rogue.Poll();
        }
    }

    [Fact]
    public void A_client_shutting_down_sends_its_leaving_word_three_times_in_datagrams_of_their_own()
    {
        var client = _net.StartClient();
        var sent = WireView.Capture(_net.Network);

        client.Manager.Shutdown();

        var leaving = sent.Where(s => s.Message.Kind == LeavingKind).ToList();
        Assert.Equal(NetworkManager.LeavingCopies, leaving.Count);
        Assert.Equal(NetworkManager.LeavingCopies, leaving.Select(s => s.Packet).Distinct().Count());
        Assert.All(leaving, s => Assert.Empty(s.Message.Body));
    }

    [Fact]
    public void A_client_that_says_it_leaves_is_let_go_at_once_while_one_whose_link_broke_keeps_its_place()
    {
        var leaver = RogueId;
        _rogue.Send(RogueClient.Message(LeavingKind));
        Step(3);

        Assert.DoesNotContain(leaver, _host.Manager.ConnectedClientsIds);
        Assert.False(_rogue.Connected);
        Assert.DoesNotContain(_host.Log.Entries, e => e.Message.Contains("malformed", StringComparison.OrdinalIgnoreCase));

        // Without the word, a link that breaks keeps the place for the client to come back to.
        var client = _net.StartClient();
        var id = client.Manager.LocalClientId;
        client.Manager.ResumeWindowSeconds = 0; // stays away
        client.Transport.BreakLink(serverNoticesAfter: 0.1f);
        for (var i = 0; i < 60 && !_host.Manager.ConnectedClients[id].IsWaiting; i++) Step();
        Assert.True(_host.Manager.ConnectedClients[id].IsWaiting);
    }

    [Fact]
    public void A_leaving_word_with_anything_in_it_is_malformed()
    {
        _rogue.Send(RogueClient.Message(LeavingKind, 1));
        Step(3);

        Assert.False(_rogue.Connected);
        Assert.Contains(_host.Log.Entries, e => e.Message.Contains("Leaving message"));
    }
}
