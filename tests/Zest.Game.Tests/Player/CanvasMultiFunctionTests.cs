/*
 * Puts real host and client peers into one match and checks the HUD of a player: which panel is
 * open, whether the gun is out, what the token ticks pay, and how leaving the match moves a peer
 * through the scenes. Tests act inside Do on a peer and then step or run the match before
 * asserting, since flags, scenes and other peers' copies follow only as frames pass. Hud and Gun
 * fetch the parts under test from a player object, and Flags reads the panel state while checking
 * that it is consistent.
 */
using Zest.Engine;
using Zest.Game.Ads;
using Zest.Game.Player;
using Zest.Game.Weapons;
using Zest.Game.Tests.Fixtures;

namespace Zest.Game.Tests.Player;

public sealed class CanvasMultiFunctionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each fact and theory row, so each gets its own match, and
    /// Dispose ends it even when an assertion failed.
    /// </summary>
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    private static CanvasMultiFunction Hud(PlayerNetwork player) => player.canv!;

    private static AutomaticGunScriptVrel Gun(PlayerNetwork player) => Hud(player).armsGO!.GetComponent<AutomaticGunScriptVrel>()!;

    /// <summary>Radial menu, gun, character and event panel: each flag and whether its object is active.</summary>
    private static (bool Radial, bool Gun, bool Char, bool Event) Flags(CanvasMultiFunction h)
    {
        // Every use of Flags is also a check of its own: a flag that disagrees with its object
        // fails here, before the caller compares the tuple.
        Assert.Equal(h.radialMenuActive, h.radialMenu.ActiveSelf);
        Assert.Equal(h.gunUiActive, h.gunUi.ActiveSelf);
        Assert.Equal(h.CharUiActive, h.CharUi.ActiveSelf);
        Assert.Equal(h.eventUiActive, h.eventUi.ActiveSelf);
        return (h.radialMenuActive, h.gunUiActive, h.CharUiActive, h.eventUiActive);
    }

    [Fact]
    public void The_owner_starts_with_only_the_character_panel_and_the_gun_away_other_copies_show_no_hud_and_schedule_nothing()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(1f);

        var own = Hud(client.LocalPlayer);
        Assert.Equal((false, false, true, false), Flags(own));
        Assert.False(client.LocalPlayer.isgunactive.Value);
        Assert.False(Gun(client.LocalPlayer).ACTIVE);
        Assert.True(own.GameObject.ActiveInHierarchy);
        Assert.True(own.IsInvoking(nameof(CanvasMultiFunction.checkGun)));

        // This is the host's copy of the client's player. Were checkGun or tokensUpWithTime
        // scheduled on it, the host would act for a HUD that belongs to another peer.
        var copy = Hud(host.Players[client.Network.LocalClientId]);
        Assert.False(copy.GameObject.ActiveSelf);
        Assert.False(copy.IsInvoking(nameof(CanvasMultiFunction.checkGun)));
        Assert.False(copy.IsInvoking(nameof(CanvasMultiFunction.tokensUpWithTime)));
    }

    public static TheoryData<string, string> PanelPairs()
    {
        var data = new TheoryData<string, string>();
        string[] panels = ["gun", "char", "event"];
        // Three panels against three give nine rows, among them the three where from equals to,
        // which expect the radial menu to stay.
        foreach (var from in panels)
            foreach (var to in panels)
                data.Add(from, to);
        return data;
    }

    [Theory]
    [MemberData(nameof(PanelPairs))]
    public void Opening_a_panel_with_the_radial_menu_open_over_another_leaves_only_the_new_panel(string from, string to)
    {
        var host = _match.AddHost();
        var hud = Hud(host.LocalPlayer);
        _match.Step(2);
        host.Do(() =>
        {
            // The owner starts with the character panel open, so everything is closed first. The
            // radial menu has to come last, because opening another panel closes it.
            hud.closeAll();
            Open(hud, from);
            hud.openRadial();
        });
        _match.Step();
        var start = Flags(hud);
        Assert.True(start.Radial);
        // Confirms the starting point of exactly one panel under the radial menu, so the result
        // below cannot come from a setup that never opened anything.
        Assert.Equal(1, new[] { start.Gun, start.Char, start.Event }.Count(x => x));

        host.Do(() => Open(hud, to));
        _match.Step();

        // Opening the panel that is already open does nothing, so the radial menu opened over it stays.
        Assert.Equal((from == to, to == "gun", to == "char", to == "event"), Flags(hud));
        // Both gun flags follow the panel: going from gun to char must end with false, and from
        // char to gun with true.
        Assert.Equal(to == "gun", host.LocalPlayer.isgunactive.Value);
        Assert.Equal(to == "gun", Gun(host.LocalPlayer).ACTIVE);
    }

    private static void Open(CanvasMultiFunction hud, string panel)
    {
        switch (panel)
        {
            case "gun": hud.openGunui(); break;
            case "char": hud.openCharUi(); break;
            default: hud.openeventUi(); break;
        }
    }

    [Fact]
    public void Drawing_the_gun_shows_the_hands_to_the_other_peer_and_the_character_panel_puts_it_away()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(1f);
        var hud = Hud(client.LocalPlayer);
        var seenOnHost = host.Players[client.Network.LocalClientId];

        Assert.False(seenOnHost.handsGo!.ActiveSelf);
        client.Do(hud.openGunui);
        // Gives the owner's change time to cross the network and take effect on the host's copy.
        _match.Run(0.3f);
        Assert.True(seenOnHost.handsGo.ActiveSelf);
        Assert.True(Gun(client.LocalPlayer).ACTIVE);
        // The hands are shown on the copy, but ACTIVE stays with the owner, so the host's copy of
        // the gun script does not become active as well.
        Assert.False(Gun(seenOnHost).ACTIVE);

        client.Do(hud.openCharUi);
        _match.Run(0.3f);
        Assert.Equal((false, false, true, false), Flags(hud));
        Assert.False(client.LocalPlayer.isgunactive.Value);
        Assert.False(Gun(client.LocalPlayer).ACTIVE);
        Assert.False(seenOnHost.handsGo.ActiveSelf);
    }

    [Fact]
    public void The_gun_check_restores_the_gun_flag_from_the_panel_within_half_a_second_and_a_second_open_changes_nothing()
    {
        var host = _match.AddHost();
        var player = host.LocalPlayer;
        var hud = Hud(player);
        _match.Step(2);
        host.Do(hud.openGunui);
        _match.Step();

        var gun = Gun(player);
        // Clears both flags behind the panel's back. The panel still counts as open, so openGunui
        // leaves them alone and they are still false a frame later; only the repeating checkGun
        // brings them back.
        host.Do(() =>
        {
            player.isgunactive.Value = false;
            gun.ACTIVE = false;
            hud.openGunui();
        });
        _match.Step();
        Assert.False(player.isgunactive.Value);
        Assert.False(gun.ACTIVE);

        _match.Run(0.5f);
        Assert.True(player.isgunactive.Value);
        Assert.True(gun.ACTIVE);

        // The opposite case: with the panel closed and both flags forced on, the same check has to
        // take them down.
        host.Do(() =>
        {
            hud.closeGunui();
            player.isgunactive.Value = true;
            gun.ACTIVE = true;
        });
        _match.Run(0.5f);
        Assert.False(player.isgunactive.Value);
        Assert.False(gun.ACTIVE);
    }

    [Fact]
    public void After_65_seconds_the_hud_has_paid_30_tokens_and_only_the_own_hud_pays()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var wallet = client.Find<ADManage>();
        var hostWallet = host.Find<ADManage>();
        // Each peer has its own wallet, so both balances are taken before the run and compared
        // only with their own later value.
        var (before, hostBefore) = (wallet.tokensCount, hostWallet.tokensCount);
        var hudStart = client.Engine.Time.Time;
        _match.Step();

        _match.Run(65f);

        // Ties the payment to the elapsed time: 30 tokens mean something only if the client's
        // clock really moved about 65 seconds. The extra tenth leaves room for the single step
        // before the run.
        Assert.InRange(client.Engine.Time.Time - hudStart, 65.0, 65.1);
        Assert.Equal(before + 30, wallet.tokensCount);
        // The new total is also stored under "tkn" in the client's settings, so the saved balance
        // has to match the one in memory.
        Assert.Equal(before + 30, client.Engine.Settings.GetInt("tkn"));
        // The host's own HUD started earlier; it pays only its own wallet, never for the client's copy.
        Assert.InRange(hostWallet.tokensCount - hostBefore, 30, 35);
    }

    [Fact]
    public void A_token_tick_without_a_wallet_in_the_scene_adds_nothing_and_fails_nothing()
    {
        var host = _match.AddHost();
        var hud = Hud(host.LocalPlayer);
        host.Engine.Destroy(host.Find<ADManage>().GameObject);
        // Gives the destruction a frame to take effect before the token calls look for a wallet.
        _match.Step();

        // Both ways of paying are called directly instead of waiting for the schedule; a failure
        // would show as an error entry in the host's log.
        host.Do(hud.tokensUpWithTime);
        host.Do(hud.tokensUpWithAd);
        _match.Step(2);

        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_ad_tokens_add_500()
    {
        var host = _match.AddHost();
        var wallet = host.Find<ADManage>();
        var before = wallet.tokensCount;
        host.Do(Hud(host.LocalPlayer).tokensUpWithAd);
        _match.Step();

        Assert.Equal(before + 500, wallet.tokensCount);
    }

    [Fact]
    public void A_selection_closes_every_panel_and_puts_the_gun_away()
    {
        var host = _match.AddHost();
        var player = host.LocalPlayer;
        var hud = Hud(player);
        _match.Step(2);
        // Gun panel and radial menu are both open when the character is picked, so the all-false
        // result below proves that the pick closed them.
        host.Do(() =>
        {
            hud.openGunui();
            hud.openRadial();
            player.selectChar1();
        });
        _match.Run(0.3f);

        Assert.Equal((false, false, false, false), Flags(hud));
        Assert.False(player.isgunactive.Value);
        Assert.False(Gun(player).ACTIVE);
        Assert.Equal(1, player.charNumber.Value);
    }

    [Fact]
    public void Returning_to_the_lobby_on_a_copy_of_another_player_does_nothing()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(0.5f);

        // Calls the button's method on the host's copy of the client's player. It must neither end
        // the host's own match nor disconnect the client, which the three assertions below cover.
        host.Do(Hud(host.Players[client.Network.LocalClientId]).returntolobby);
        _match.Run(1f);

        Assert.True(host.Network.IsHost);
        Assert.True(client.Network.IsConnectedClient);
        Assert.Equal(0, host.Engine.Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void A_client_that_leaves_goes_through_the_return_scene_to_a_fresh_lobby_screen_while_the_host_plays_on()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(0.5f);
        // Kept to show later that the lobby screen is a newly built object and not the one from
        // before the match.
        var oldLobby = client.Relay;

        client.Do(Hud(client.LocalPlayer).returntolobby);
        // Scene 1 is only passed through, so it is checked after two frames, before the longer run
        // reaches scene 0. The network manager must be gone by then, even as an inactive object.
        _match.Step(2);
        Assert.Equal(1, client.Engine.Scenes.ActiveScene!.BuildIndex);
        Assert.Null(client.Engine.FindObjectOfType<Zest.Net.NetworkManager>(includeInactive: true));

        _match.Run(1f);
        Assert.Equal(0, client.Engine.Scenes.ActiveScene!.BuildIndex);
        Assert.NotSame(oldLobby, client.Relay);
        Assert.True(client.Relay.menuCanv.ActiveSelf);
        Assert.False(client.Network.IsListening);
        Assert.True(host.Network.IsHost);
        Assert.Single(host.Players);
    }

    [Fact]
    public void A_host_that_exits_goes_back_to_the_lobby_screen_and_hands_the_match_to_the_client()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(0.5f);

        host.Do(Hud(host.LocalPlayer).returntolobby);
        // The time the handover takes is not fixed, so both waits poll with a limit of ten
        // seconds. The active scene may be null while scenes change, hence the conditional access.
        _match.RunUntil(() => host.Engine.Scenes.ActiveScene?.BuildIndex == 1, 10f, "the host never left the match");
        _match.RunUntil(() => client.Network.IsHost, 10f, "the client did not carry the match on");
        _match.Run(1f);

        Assert.Equal(0, host.Engine.Scenes.ActiveScene!.BuildIndex);
        Assert.False(host.Network.IsListening);
        Assert.Equal(0, client.Engine.Scenes.ActiveScene!.BuildIndex);
        Assert.Single(client.Players);
        // Only the start of the notice is compared, so the wording after the semicolon can change
        // without breaking the test.
        Assert.StartsWith("The host left; ", client.Server.notice!.Text);
    }

    [Fact]
    public void A_sky_button_of_the_event_panel_changes_the_sky_for_everybody_and_the_character_panel_opens_again_after_a_pick()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(0.5f);
        var hud = Hud(client.LocalPlayer);
        client.Do(client.LocalPlayer.selectChar1);
        _match.Run(0.5f);
        // FindButton finds shown buttons, so null means that the pick closed the character panel.
        Assert.Null(client.Engine.UI.FindButton("Chicken"));

        // Each button is looked up only after the click before it has run, because "Events" must
        // be on show before it can be found.
        client.Do(() => client.Engine.UI.FindButton("Menu")!.Click());
        client.Do(() => client.Engine.UI.FindButton("Events")!.Click());
        _match.Step();
        client.Do(() => client.Engine.UI.FindButton("Storm")!.Click());
        _match.Run(0.5f);
        // Half a second is long enough for the change to reach both peers and far short of the ten
        // seconds after which the sky goes back.
        Assert.Equal("Storm", host.Engine.Render.Skybox!.Name);
        Assert.Equal("Storm", client.Engine.Render.Skybox!.Name);

        client.Do(() => client.Engine.UI.FindButton("Menu")!.Click());
        client.Do(() => client.Engine.UI.FindButton("Characters")!.Click());
        _match.Step();
        Assert.Equal((false, false, true, false), Flags(hud));
        Assert.NotNull(client.Engine.UI.FindButton("Chicken"));
    }
}
