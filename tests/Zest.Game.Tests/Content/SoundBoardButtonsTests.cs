/*
 * Runs a host and a client joined through find-match, taps one labelled sound button on the
 * client's own HUD, and checks that the matching audio source is playing on the host's copy of
 * that client's player.
 */
using Zest.Engine.Audio;
using Zest.Game.Player;
using Zest.Game.Tests.Fixtures;

namespace Zest.Game.Tests.Content;

/// <summary>The HUD's sound-board buttons: tapped on a client, the host hears that player's clip.</summary>
public sealed class SoundBoardButtonsTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    [Theory]
    [InlineData("Chat 1", 0)]
    [InlineData("Chat 2", 1)]
    [InlineData("Chat 3", 2)]
    [InlineData("Random", -1)]
    public void A_clients_sound_button_plays_on_the_hosts_copy_of_that_player(string label, int chatSource)
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var clientId = client.Network.LocalClientId;
        _match.Run(1f);
        var hud = client.Engine.FindObjectsOfType<CanvasMultiFunction>().Single(h => h.IsOwner);
        client.Do(hud.closeAll);
        _match.Step(2);

        var button = client.Engine.UI.FindButton(label);
        Assert.NotNull(button);
        client.Do(() => client.Engine.UI.ClickByCode(button.GameObject));
        _match.Step(4);

        var heard = host.Players[clientId].GetComponentInChildren<SoundManagerNet>()!;
        // The three chat rows name a fixed source by index. The random clip is settled at run
        // time, so for -1 the index comes from randomNum on the client's own player and picks the
        // same slot in the host's randomSound.
        AudioSource source = chatSource >= 0
            ? new[] { heard.chatAud1, heard.chatAud2, heard.chatAud3 }[chatSource]!
            : heard.randomSound[client.LocalPlayer.GetComponentInChildren<SoundManagerNet>()!.randomNum.Value]!;
        Assert.True(source.IsPlaying, $"{label}: nothing plays on the host's copy");
    }
}
