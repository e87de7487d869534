/*
 * Tests the game's ad manager, which loads and shows ads, retries failed loads with growing
 * delays, pays rewards and keeps the token wallet. Peers are added with or without a simulated ad
 * network: with one, the whole path from request to reward runs; without one, handlers are called
 * directly and retry delays or wallet saves can be seen alone. Actions go through peer.Do and take
 * effect as frames are stepped, so each test runs time forward before it checks. The wallet tests
 * share settings files between engines, and the helpers at the end play a video through or time
 * one retry.
 */
using Zest.Ads;
using Zest.Engine;
using Zest.Engine.UI;
using Zest.Game.Ads;
using Zest.Game.Tests.Fixtures;

namespace Zest.Game.Tests.Ads;

public sealed class ADManageTests : IDisposable
{
    private readonly MatchPeers _match = new();
    /// <summary>
    /// Equal minimum and maximum make each load take exactly 0.5 s. The gap calculations below
    /// subtract that same 0.5, so the two must change together. Networks made in a test share this
    /// object, so it has to be adjusted before a peer is added.
    /// </summary>
    private readonly AdNetworkSettings _settings = new() { MinLoadSeconds = 0.5f, MaxLoadSeconds = 0.5f, RewardedSeconds = 15f };

    public void Dispose() => _match.Dispose();

    private MatchPeer PeerWithAds() => _match.AddPeer(WithAds);

    /// <summary>
    /// Each engine gets a network of its own, registered as a service and so independent of the
    /// scene that is loaded.
    /// </summary>
    private void WithAds(MatchPeer peer) => peer.Engine.Services.Set(new AdNetwork(peer.Engine, _settings));

    private static AdNetwork Ads(MatchPeer peer) => peer.Engine.Services.Require<AdNetwork>();

    [Fact]
    public void Start_up_sets_up_the_network_loads_three_rewarded_then_the_interstitial_and_shows_the_banner_two_seconds_later()
    {
        var peer = PeerWithAds();
        var manage = peer.Find<ADManage>();
        var ads = Ads(peer);

        Assert.Equal(ADManage.SdkKey, ads.SdkKey);
        Assert.Equal("USER_ID", ads.UserId);
        // Compares the full list in order, so an extra or repeated request would fail here too.
        // The banner is already requested at this point, though it is not yet visible.
        Assert.Equal(
            [(AdFormat.Rewarded, manage.adUnitIdSpeed), (AdFormat.Rewarded, manage.adUnitIdCs), (AdFormat.Rewarded, manage.adUnitCoins),
             (AdFormat.Interstitial, manage.adUnitId), (AdFormat.Banner, manage.bannerAdUnitId)],
            ads.Server.Requests.Select(r => (r.Format, r.AdUnitId)));

        _match.RunUntil(() => ads.Banners.Visible.Count == 1, 5f, "the banner never showed");
        // The manager starts in the first frame; the banner comes two seconds later.
        Assert.InRange(peer.Engine.Time.Time, 2.0, 2.0 + 2.5 * MatchPeers.Frame);
        Assert.True(ads.IsInitialized);
        var banner = ads.Banners.Visible[0];
        Assert.Equal(BannerPosition.TopCenter, banner.Position);
        Assert.True(banner.Adaptive);
        Assert.Empty(peer.Errors);
    }

    [Fact]
    public void On_a_first_run_the_label_shows_0_after_half_a_second_and_tkn_is_stored_as_0()
    {
        var peer = PeerWithAds();
        var label = peer.Find<ADManage>().tokensCountTxt!;
        // The key must be absent first, or the stored 0 below would prove nothing.
        Assert.False(peer.Engine.Settings.HasKey("tkn"));

        // Just past the half second after which the label and the stored count are brought up to
        // date.
        _match.Run(0.6f);

        Assert.Equal("0", label.Text);
        Assert.True(peer.Engine.Settings.HasKey("tkn"));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, peer.Engine.Settings.GetInt("tkn", -1));
    }

    [Fact]
    public void Two_games_on_one_profile_earning_at_once_keep_every_token_in_the_stored_count()
    {
        var folder = Directory.CreateTempSubdirectory("zest-wallet-");
        try
        {
            var profile = Path.Combine(folder.FullName, "shared.json");
            File.WriteAllText(profile, """{ "tkn": 100 }""");
            // Neither peer has an ad network; only their wallets matter, and both begin with the
            // 100 in the file.
            var first = _match.AddPeer(settingsPath: profile).Find<ADManage>();
            var second = _match.AddPeer(settingsPath: profile).Find<ADManage>();
            _match.Run(0.6f);

            first.tokensCount += ADManage.CoinsReward;
            second.tokensCount += 5;
            _match.Run(0.6f);
            // 100 + 200 + 5. A new store reads the disk, not what either game holds in memory.
            Assert.Equal(305, new Zest.Engine.Settings.SettingsStore(profile, new Log()).GetInt(ADManage.TokensKey));

            // Each wallet takes in the other's earnings with its next own ones.
            first.tokensCount += 5;
            second.tokensCount += 5;
            _match.Run(0.6f);
            Assert.Equal(315, new Zest.Engine.Settings.SettingsStore(profile, new Log()).GetInt(ADManage.TokensKey));
            // The second game earned only 10 itself; the rest of 315 is the starting 100 and the
            // first game's 205.
            Assert.Equal(315, second.tokensCount);
            Assert.Equal("315", second.tokensCountTxt!.Text);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_full_wallet_stays_full_instead_of_turning_negative()
    {
        var folder = Directory.CreateTempSubdirectory("zest-wallet-");
        try
        {
            // As a hand-edited or very old profile holds it: a match's pay and a rewarded ad on top.
            var profile = Path.Combine(folder.FullName, "rich.json");
            // The doubled dollar sign makes single braces plain JSON and double braces the
            // inserted value. Only 3 tokens of room are left below the int limit.
            File.WriteAllText(profile, $$"""{ "tkn": {{int.MaxValue - 3}} }""");
            var wallet = _match.AddPeer(settingsPath: profile).Find<ADManage>();
            _match.Run(0.6f);

            // Five tokens would pass the limit by 2, so the count stops at the maximum; the
            // rewarded ad then adds to a wallet that is already full.
            wallet.Earn(5);
            wallet.OnRewardedAdReceivedRewardEvent(wallet.adUnitCoins, RewardedAds.DefaultReward, Info(wallet.adUnitCoins));
            _match.Run(0.6f);

            Assert.Equal(int.MaxValue, wallet.tokensCount);
            Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), wallet.tokensCountTxt!.Text);
            Assert.Equal(int.MaxValue, new Zest.Engine.Settings.SettingsStore(profile, new Log()).GetInt(ADManage.TokensKey));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Six_failures_wait_2_to_64_seconds_the_seventh_64_and_a_load_of_any_rewarded_unit_resets_to_2()
    {
        // Without an ad network the reloads request nothing, so each delay can be timed alone.
        var peer = _match.AddPeer();
        var manage = peer.Find<ADManage>();
        _match.Step();

        var delays = new List<double>();
        // The timed name is that of the reload method, which the manager schedules from its
        // failure handler. The delay is 2 to the power of the failure count, capped at the sixth:
        // 2, 4, 8, 16, 32, 64, 64.
        for (var i = 0; i < 7; i++) delays.Add(FailAndTime(peer, () => manage.OnRewardedAdLoadFailedEvent(manage.adUnitCoins, NoFill), nameof(ADManage.LoadRewardedAd)));
        // Delays end on frame boundaries, so they are rounded to whole seconds.
        Assert.Equal([2, 4, 8, 16, 32, 64, 64], delays.Select(d => Math.Round(d)));

        // The seven failures were on the coins unit, the load is on the cs unit and the next
        // failure on the speed unit: all three share one counter.
        peer.Do(() => manage.OnRewardedAdLoadedEvent(manage.adUnitIdCs, Info(manage.adUnitIdCs)));
        _match.Step();
        Assert.Equal(2, Math.Round(FailAndTime(peer, () => manage.OnRewardedAdLoadFailedEvent(manage.adUnitIdSpeed, NoFill), nameof(ADManage.LoadRewardedAd))));
    }

    [Fact]
    public void Interstitial_and_rewarded_failures_keep_their_own_counters()
    {
        var peer = _match.AddPeer();
        var manage = peer.Find<ADManage>();
        _match.Step();
        for (var i = 0; i < 3; i++) FailAndTime(peer, () => manage.OnInterstitialLoadFailedEvent(manage.adUnitId, NoFill), nameof(ADManage.LoadInterstitial));

        // After three interstitial failures the first rewarded failure still waits 2 s, and the
        // next interstitial one carries on with 2 to the 4th, 16 s.
        Assert.Equal(2, Math.Round(FailAndTime(peer, () => manage.OnRewardedAdLoadFailedEvent(manage.adUnitCoins, NoFill), nameof(ADManage.LoadRewardedAd))));
        Assert.Equal(16, Math.Round(FailAndTime(peer, () => manage.OnInterstitialLoadFailedEvent(manage.adUnitId, NoFill), nameof(ADManage.LoadInterstitial))));
        // retryAttempt1 counts the interstitial failures and retryAttempt the rewarded ones.
        Assert.Equal((4, 1), (manage.retryAttempt1, manage.retryAttempt));
    }

    [Fact]
    public void With_every_load_failing_the_interstitial_is_requested_again_after_growing_delays_and_the_game_keeps_running()
    {
        // Set before the peer exists, so that the very first loads fail too.
        _settings.FailureRate = 1f;
        var peer = PeerWithAds();
        // The delays add up to 190 s and the failing loads between them to 3.5 s. The 8 s on top
        // cover that, yet are far too short for an eighth retry after another 64 s.
        _match.Run(2f + 4f + 8f + 16f + 32f + 64f + 64f + 8f);

        var times = Ads(peer).Server.Requests.Where(r => r.Format == AdFormat.Interstitial).Select(r => r.Time).ToList();
        // The time between two requests is the 0.5 s load plus the wait, so a gap of 2.5 s stands
        // for a delay of 2.
        var gaps = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a - 0.5));
        Assert.Equal([2, 4, 8, 16, 32, 64, 64], gaps);
        Assert.Empty(peer.Errors);
    }

    [Fact]
    public void With_every_load_failing_the_three_rewarded_units_retry_together_and_their_requests_do_not_multiply()
    {
        _settings.FailureRate = 1f;
        var peer = PeerWithAds();
        var manage = peer.Find<ADManage>();
        // Nine gaps take about 323 s with their load times, so this is long enough to see the
        // delay settle at 64 s.
        _match.Run(600f);

        var requests = Ads(peer).Server.Requests.Where(r => r.Format == AdFormat.Rewarded).ToList();
        // If each of the three failures scheduled its own reload, the requests would pile up and
        // no longer fall into clean groups of three in this order.
        Assert.All(requests.Chunk(3), round => Assert.Equal(
            [manage.adUnitIdSpeed, manage.adUnitIdCs, manage.adUnitCoins], round.Select(r => r.AdUnitId)));
        // Each round of three failures counts once: reloads after 2, 4, 8, 16, 32 and 64 s, then every 64 s.
        var rounds = requests.Chunk(3).Select(round => round[0].Time).ToList();
        var gaps = rounds.Zip(rounds.Skip(1), (a, b) => Math.Round(b - a - 0.5)).ToList();
        Assert.Equal([2, 4, 8, 16, 32, 64, 64, 64, 64], gaps.Take(9));
        Assert.All(gaps.Skip(5), gap => Assert.Equal(64, gap));
        // Failures are counted per round and not per unit, so the counter equals the number of
        // rounds.
        Assert.Equal(rounds.Count, manage.retryAttempt);
    }

    [Fact]
    public void Two_coin_videos_pay_400_and_a_reward_for_another_unit_pays_nothing()
    {
        var peer = PeerWithAds();
        var manage = peer.Find<ADManage>();
        var before = manage.tokensCount;
        // Both methods show the coin unit's video, and each pays 200.
        Watch(peer, () => manage.watchAdCoins());
        Watch(peer, () => manage.watchAdForCoins());
        // The reward claims 1000 coins but names a unit the manager does not own, so the unit id
        // decides and the amount is ignored.
        peer.Do(() => manage.OnRewardedAdReceivedRewardEvent("0000000000000000", new AdReward("coins", 1000), Info("0000000000000000")));
        _match.Run(0.6f);

        Assert.Equal(before + 400, manage.tokensCount);
        Assert.Equal((before + 400).ToString(System.Globalization.CultureInfo.InvariantCulture), manage.tokensCountTxt!.Text);
        Assert.Equal(before + 400, peer.Engine.Settings.GetInt("tkn"));
    }

    /// <summary>
    /// The methods are passed by name and invoked by reflection, because attribute arguments cannot
    /// hold delegates.
    /// </summary>
    [Theory]
    [InlineData(nameof(ADManage.watchAdSpeed), 2)]
    [InlineData(nameof(ADManage.watchAdCs), 3)]
    public void The_speed_and_cs_videos_switch_the_local_player_only(string watch, int character)
    {
        var host = _match.AddHost(WithAds);
        var client = _match.AddClientByFindMatch();
        _match.Run(1f);
        var manage = host.Find<ADManage>();

        Watch(host, () => typeof(ADManage).GetMethod(watch)!.Invoke(manage, null));
        // Gives the host's change time to reach the client before both sides are compared.
        _match.Run(1f);

        Assert.Equal(character, host.LocalPlayer.charNumber.Value);
        Assert.Equal(0, client.LocalPlayer.charNumber.Value);
        // The client's copy of the host's player follows the switch, while the client's own player
        // above stays at 0.
        Assert.Equal(character, client.Players[host.Network.LocalClientId].charNumber.Value);
    }

    [Fact]
    public void A_character_reward_with_no_player_of_this_peer_changes_nothing()
    {
        var peer = PeerWithAds();
        var manage = peer.Find<ADManage>();
        // No match was started, so there is no local player to switch; the handler must cope
        // without logging an error.
        peer.Do(() => manage.OnRewardedAdReceivedRewardEvent(manage.adUnitIdSpeed, RewardedAds.DefaultReward, Info(manage.adUnitIdSpeed)));
        _match.Step(2);

        Assert.Empty(peer.Errors);
    }

    [Fact]
    public void A_watch_button_pressed_while_the_ad_loads_does_nothing_and_a_later_press_shows_it()
    {
        // Not waiting for sign-in leaves the rewarded ad still within its 0.5 s load when the
        // button is pressed.
        var peer = _match.AddPeer(WithAds, waitForSignIn: false);
        var manage = peer.Find<ADManage>();
        var ads = Ads(peer);
        _match.Step();
        peer.Do(manage.watchAdCoins);
        _match.Step(2);
        Assert.Null(ads.Showing);

        // Long enough for the load to finish. The earlier press is not remembered, so the button
        // has to be pressed again.
        _match.Run(1f);
        peer.Do(manage.watchAdCoins);
        _match.Step(2);
        Assert.Equal(manage.adUnitCoins, ads.Showing?.AdUnitId);
    }

    [Fact]
    public void A_closed_ad_is_replaced_by_a_new_load_at_once()
    {
        var peer = PeerWithAds();
        var manage = peer.Find<ADManage>();
        var ads = Ads(peer);
        _match.Run(1f);
        peer.Do(manage.showad);
        _match.Run(6f);
        // Counted right before closing, so the difference is only what the close itself causes.
        var requestsBefore = ads.Server.Requests.Count(r => r.Format == AdFormat.Interstitial);
        Assert.True(ads.Showing!.Close());
        _match.Step(3);

        // The new request is there within three frames, without the 2 s wait that follows a
        // failure.
        Assert.Equal(requestsBefore + 1, ads.Server.Requests.Count(r => r.Format == AdFormat.Interstitial));
        _match.Run(1f);
        Assert.True(ads.Interstitials.IsReady(manage.adUnitId));
    }

    [Fact]
    public void After_the_scene_loads_again_only_the_new_manager_acts_on_events()
    {
        var peer = PeerWithAds();
        var old = peer.Find<ADManage>();
        _match.Run(1f);
        // The ad network is an engine service and outlives the scene, so a manager that stayed
        // subscribed would still get its events.
        peer.Do(() => peer.Engine.Scenes.Load(0));
        _match.Run(1f);
        var fresh = peer.Find<ADManage>();
        Assert.NotSame(old, fresh);
        var (oldTokens, freshTokens) = (old.tokensCount, fresh.tokensCount);

        Watch(peer, fresh.watchAdCoins);

        // The old manager is still referenced here, so a reward it took by mistake would show in
        // its count.
        Assert.Equal(oldTokens, old.tokensCount);
        Assert.Equal(freshTokens + 200, fresh.tokensCount);
    }

    [Fact]
    public void The_wallet_survives_a_restart_through_the_settings_file()
    {
        var folder = Directory.CreateTempSubdirectory("zest-tkn-");
        try
        {
            var path = Path.Combine(folder.FullName, "p.json");
            // The block disposes the first engine before the second one opens the same file.
            using (var first = WalletEngine(path, out var manage))
            {
                manage.tokensCount += 35;
                // 40 frames at 60 per second are about 0.67 s, enough for the wallet's half-second
                // save to run.
                for (var i = 0; i < 40; i++) first.Tick(1f / 60f);
            }
            using var second = WalletEngine(path, out var again);
            Assert.Equal(35, again.tokensCount);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Builds an engine with nothing but the manager in it. One tick is run before returning, so
    /// the manager has started and callers can read the stored count at once.
    /// </summary>
    private static Zest.Engine.Engine WalletEngine(string settingsPath, out ADManage manage)
    {
        var engine = new Zest.Engine.Engine(new EngineOptions { SettingsPath = settingsPath, LogSinks = [new CapturingLogSink()] });
        ADManage? made = null;
        // Build runs the delegate before it returns, which is why the variable can be taken as set
        // below.
        engine.Build(() => made = engine.CreateObject("ADManage").AddComponent<ADManage>());
        engine.Tick(1f / 60f);
        manage = made!;
        return engine;
    }

    /// <summary>Shows a rewarded video through <paramref name="show"/> once it is loaded, watches it to the end and closes it.</summary>
    private void Watch(MatchPeer peer, Action show)
    {
        var ads = Ads(peer);
        // Covers the 0.5 s load, including the reload that follows a video closed just before.
        _match.Run(1f);
        peer.Do(show);
        _match.Step(2);
        Assert.NotNull(ads.Showing);
        // Runs a little past the full length, so the video has been watched to its end before
        // Close is tried.
        _match.Run(_settings.RewardedSeconds + 0.1f);
        Assert.True(ads.Showing!.Close());
        _match.Step(2);
    }

    /// <summary>Runs the failure handler in a frame, then seconds until its reload has run.</summary>
    private double FailAndTime(MatchPeer peer, Action fail, string reload)
    {
        var manage = peer.Find<ADManage>();
        peer.Do(fail);
        _match.Step();
        var start = peer.Engine.Time.Time;
        // Without a pending reload the wait below would end at once and report a delay of 0.
        Assert.True(manage.IsInvoking(reload));
        // The limit of 70 s lies just above the longest delay of 64 s.
        _match.RunUntil(() => !manage.IsInvoking(reload), 70f, "the reload never ran");
        return peer.Engine.Time.Time - start;
    }

    private static readonly AdError NoFill = new(AdErrorCode.NoFill, "no fill");

    private static AdInfo Info(string unit) => new(unit, AdFormat.Rewarded, "test", "c-1", 0);
}
