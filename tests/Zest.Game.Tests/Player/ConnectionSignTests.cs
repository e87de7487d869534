/*
 * Connects a host and a client over the simulated network, changes the network's profile under the
 * running match, and reads the sign on each peer's own HUD. The profile goes from good to bad to
 * good, so the sign has to come up and also go away again.
 */
using Zest.Game.Content;
using Zest.Game.Player;
using Zest.Game.Tests.Fixtures;
using Zest.Net;

namespace Zest.Game.Tests.Player;

/// <summary>The bad-connection sign on the HUD follows the client's measured link to the host.</summary>
public sealed class ConnectionSignTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    private static ConnectionSign Sign(MatchPeer peer) => peer.LocalPlayer.GetComponentInChildren<ConnectionSign>()!;

    [Fact]
    public void The_sign_comes_up_on_a_bad_link_stays_down_on_the_host_and_goes_once_the_link_is_good_again()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(3f);
        Assert.False(Sign(client).shown);

        _match.Network.Apply(NetworkProfile.Bad);
        // The sign follows measured values, which need time to reflect the new link: 12 seconds
        // are allowed for it to appear and 30 for it to clear.
        _match.Run(12f);
        Assert.True(Sign(client).shown, $"round trip {Sign(client).roundTripMs} ms, loss {Sign(client).lossPercent} %");
        Assert.True(Sign(client).sign.ActiveInHierarchy);
        Assert.Equal(PlayerConnectionSign.Name, Sign(client).sign.Name);
        Assert.False(Sign(host).shown);

        _match.Network.Apply(NetworkProfile.Lan);
        _match.Run(30f);
        Assert.False(Sign(client).shown, $"round trip {Sign(client).roundTripMs} ms, loss {Sign(client).lossPercent} %");
        Assert.False(Sign(client).sign.ActiveInHierarchy);
    }
}
