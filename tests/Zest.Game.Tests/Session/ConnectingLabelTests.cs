using Zest.Game.Session;
using Zest.Game.Tests.Fixtures;

namespace Zest.Game.Tests.Session;

/// <summary>A joining player is told that the game is connecting until its player arrives; a host never is.</summary>
public sealed class ConnectingLabelTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    private static Zest.Engine.UI.Label Label(MatchPeer peer) => peer.Find<ConnectingLabel>().label;

    [Fact]
    public void Shown_while_the_client_connects_and_gone_once_its_player_arrives()
    {
        var host = _match.AddHost();
        var client = _match.AddPeer();
        _match.Network.Delay = 0.3f;
        Assert.False(Label(client).GameObject.ActiveInHierarchy);

        client.Do(client.Relay.FindMatch);
        _match.RunUntil(() => client.Network.IsListening, 2f, "the client did not start");
        _match.Step(2);
        Assert.True(Label(client).GameObject.ActiveInHierarchy);
        Assert.Equal(ConnectingLabel.Text, Label(client).Text);

        _match.RunUntil(() => client.Network.LocalPlayerObject is not null, 5f, "the client's player did not arrive");
        _match.Step();
        Assert.False(Label(client).GameObject.ActiveInHierarchy);
        Assert.False(Label(host).GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_host_that_never_answers_leaves_the_client_back_at_the_lobby_screen_without_it()
    {
        var host = _match.AddHost();
        var client = _match.AddPeer();
        var before = client.Server;
        client.Do(client.Relay.FindMatch);
        _match.RunUntil(() => client.Network.IsListening, 2f, "the client did not start");
        host.Do(() => MatchExit.Leave(host.Engine));

        _match.RunUntil(() => client.BackAtLobby(before), 15f, "the client did not come back to the lobby screen");
        _match.Step();
        Assert.False(Label(client).GameObject.ActiveInHierarchy);
    }
}
