/*
 * Checks what each peer shows of a player: name tag, character model, online count, selection HUD
 * and camera. A test changes something on the owning peer, runs the match for a set time, and then
 * reads the copies of that same player on the other peers through Players, keyed by client id. The
 * time passed to Run is part of the assertion, since it is the longest the change may take to
 * appear.
 */
using Zest.Game.Tests.Fixtures;

namespace Zest.Game.Tests.Player;

public sealed class PlayerNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no match is shared between
    /// tests, and Dispose ends it afterwards.
    /// </summary>
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    [Fact]
    public void A_player_without_a_stored_name_shows_an_empty_tag_everywhere_but_briefly_the_default_on_its_own_screen()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var clientId = client.Network.LocalClientId;
        _match.Step(2);

        // Read after only two frames, while the default text is still on the owner's screen. The
        // 1.6 seconds that follow are enough for the empty stored name to replace it.
        Assert.Equal("Zest Player", client.LocalPlayer.playerName.Text);

        _match.Run(1.6f);
        Assert.Equal("", client.LocalPlayer.playerName.Text);
        Assert.Equal("", host.Players[clientId].playerName.Text);
    }

    [Fact]
    public void A_newly_stored_name_reaches_every_tag_within_about_two_seconds_in_gold_with_the_header()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var clientId = client.Network.LocalClientId;
        _match.Run(1.5f);

        // The name goes into the client's own settings only, so the host can learn it only over
        // the network. Storing it after the match has run for 1.5 seconds shows that a later
        // change is picked up, not just the value present at the start.
        client.Engine.Settings.SetString("name", "Kiwi");
        _match.Run(2.2f);

        foreach (var peer in new[] { host, client })
        {
            var copy = peer.Players[clientId];
            Assert.Equal("Kiwi", copy.playerName.Text);
            Assert.Equal(Zest.Game.Player.PlayerNetwork.NameGold, copy.playerName.Color);
            Assert.True(copy.vipHeader.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_name_longer_than_the_text_capacity_is_cut_to_its_leading_part()
    {
        var host = _match.AddHost();
        host.Engine.Settings.SetString("name", new string('é', 100));
        _match.Run(2.2f);

        // Each é takes two bytes in UTF-8, so the 62 letters kept are 124 bytes out of 200. The
        // cut must fall between letters and never leave half of one.
        Assert.Equal(new string('é', 62), host.LocalPlayer.playerName.Text);
    }

    [Fact]
    public void Selecting_a_character_changes_the_model_on_every_peer_within_half_a_second()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var clientId = client.Network.LocalClientId;
        _match.Run(0.6f);

        client.LocalPlayer.selectChar2();
        _match.Run(0.6f);
        foreach (var copy in new[] { host.Players[clientId], client.Players[clientId] })
        {
            Assert.True(copy.speedMesh.Enabled);
            Assert.False(copy.chickenMesh.Enabled);
            Assert.True(copy.hairspeed.ActiveSelf);
            Assert.True(copy.ballspeed.ActiveSelf);
        }

        // Going back to the first character checks the other direction: the hair and ball objects
        // must be switched off again along with the mesh.
        client.LocalPlayer.selectChar0();
        _match.Run(0.6f);
        foreach (var copy in new[] { host.Players[clientId], client.Players[clientId] })
        {
            Assert.True(copy.chickenMesh.Enabled);
            Assert.False(copy.speedMesh.Enabled);
            Assert.False(copy.hairspeed.ActiveSelf);
            Assert.False(copy.ballspeed.ActiveSelf);
        }
    }

    [Fact]
    public void Characters_four_and_five_show_their_own_models_everywhere_and_hide_the_others()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var clientId = client.Network.LocalClientId;
        // Starting from character 1 instead of the default 0 gives the jump to 5 a different model
        // to hide.
        client.LocalPlayer.selectChar1();
        _match.Run(0.6f);

        client.LocalPlayer.selectChar5();
        _match.Run(0.6f);

        var hostCopy = host.Players[clientId];
        Assert.Equal(5, hostCopy.charNumber.Value);
        // Entry 0 of extraMeshes belongs to character 4 and entry 1 to character 5, so the pair
        // reads false, true here and true, false after selectChar4.
        Assert.Equal([false, true], hostCopy.extraMeshes.Select(m => m!.Enabled));
        Assert.False(hostCopy.gooseMesh.Enabled);
        Assert.False(hostCopy.chickenMesh.Enabled);

        client.LocalPlayer.selectChar4();
        _match.Run(0.6f);
        Assert.Equal([true, false], hostCopy.extraMeshes.Select(m => m!.Enabled));

        client.LocalPlayer.selectChar0();
        _match.Run(0.6f);
        Assert.True(hostCopy.chickenMesh.Enabled);
        Assert.All(hostCopy.extraMeshes, m => Assert.False(m!.Enabled));
    }

    [Fact]
    public void Pressing_a_character_button_on_someone_elses_copy_changes_nothing()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var hostId = host.Network.LocalClientId;
        _match.Run(0.6f);

        // The client presses the button on its copy of the host's player, which it does not own.
        client.Players[hostId].selectChar3();
        _match.Run(0.6f);

        Assert.Equal(0, host.LocalPlayer.charNumber.Value);
        Assert.Equal(0, client.Players[hostId].charNumber.Value);
        Assert.True(client.Players[hostId].chickenMesh.Enabled);
        // The press must be dropped before any attempt to set the value; an attempt that was
        // merely rejected would leave an error mentioning a write.
        Assert.DoesNotContain(client.Errors, e => e.Message.Contains("write", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void With_three_peers_every_label_reads_three_players_online_within_a_second()
    {
        var host = _match.AddHost();
        var first = _match.AddClientByFindMatch();
        var second = _match.AddClientByFindMatch();
        _match.Run(1.1f);

        // Each peer has its own copy of each player with its own label, so three peers give nine
        // labels to check.
        foreach (var peer in new[] { host, first, second })
            foreach (var copy in peer.Players.Values)
                Assert.Equal("Players Online: 3", copy.playersOnline.Text);
    }

    [Fact]
    public void A_join_and_a_leave_show_in_every_label_within_a_tenth_of_a_second_not_at_the_next_refresh()
    {
        var host = _match.AddHost();
        _match.Run(1.1f);
        var client = _match.AddClientByFindMatch();
        // A tenth of a second is too short to rely on a refresh that comes about once a second, so
        // the join itself has to update the labels.
        _match.Run(0.1f);

        foreach (var peer in new[] { host, client })
            foreach (var copy in peer.Players.Values)
                Assert.Equal("Players Online: 2", copy.playersOnline.Text);

        client.Network.Shutdown();
        _match.Run(0.1f);
        // Only the host is checked, because the client has left the match.
        Assert.Equal("Players Online: 1", host.LocalPlayer.playersOnline.Text);
    }

    [Fact]
    public void After_a_selection_only_its_marker_shows_and_the_hud_closes_a_fifth_of_a_second_later()
    {
        var host = _match.AddHost();
        var player = host.LocalPlayer;
        _match.Step(2);
        var panel = player.canv!.CharUi;
        Assert.True(player.selectedTxts[0].GameObject.ActiveSelf);
        Assert.True(panel.ActiveSelf);

        player.selectChar4();
        // The markers must already have changed at 0.1 seconds while the panel is still open. The
        // further 0.15 brings the total to 0.25, just past the fifth of a second after which it
        // closes.
        _match.Run(0.1f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal([false, false, false, false, true, false], player.selectedTxts.Select(t => t.GameObject.ActiveSelf));

        _match.Run(0.15f);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_selected_value_matching_no_marker_hides_every_marker()
    {
        var host = _match.AddHost();
        // The markers stand for characters 0 to 5, so 9 matches none of them and even the one
        // shown at the start must go.
        host.LocalPlayer.disableallTxt(9f, false);

        Assert.All(host.LocalPlayer.selectedTxts, t => Assert.False(t.GameObject.ActiveSelf));
    }

    [Fact]
    public void Only_the_owners_hud_is_shown()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Step(3);

        // ActiveInHierarchy also takes the parents into account, so a HUD hidden by switching off
        // an object above it counts as hidden.
        Assert.True(client.LocalPlayer.canv!.GameObject.ActiveInHierarchy);
        Assert.True(host.LocalPlayer.canv!.GameObject.ActiveInHierarchy);
        Assert.False(client.Players[host.Network.LocalClientId].canv!.GameObject.ActiveInHierarchy);
        Assert.False(host.Players[client.Network.LocalClientId].canv!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Only_the_owner_looks_through_its_camera_which_leaves_out_its_own_body_but_not_its_tag()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Step(3);

        var own = client.LocalPlayer.GameObject;
        var other = client.Players[host.Network.LocalClientId].GameObject;
        var camera = own.GetComponentInChildren<Zest.Engine.Rendering.Camera>()!;
        Assert.True(camera.IsActiveAndEnabled);
        Assert.Null(other.GetComponentInChildren<Zest.Engine.Rendering.Camera>());
        // Layer n is bit 1 << n of the culling mask: a zero result means the camera skips that
        // layer, any other result means it draws it.
        Assert.Equal(0, camera.CullingMask & (1 << Child(own, "Body").Layer));
        Assert.NotEqual(0, camera.CullingMask & (1 << Child(own, "NameTag").Layer));
        // The other player's body must stay visible to this camera, so the owner's body has to be
        // on a different layer from everyone else's.
        foreach (var part in new[] { "Body", "NameTag" })
            Assert.NotEqual(0, camera.CullingMask & (1 << Child(other, part).Layer));
    }

    /// <summary>
    /// Looks at direct children only, and Single throws if the name is missing or appears twice.
    /// </summary>
    private static Zest.Engine.GameObject Child(Zest.Engine.GameObject root, string name) =>
        root.Transform.Children.Single(c => c.GameObject.Name == name).GameObject;
}
