/*
 * Takes interstitials and rewarded videos through load, show, countdown and close. Calls return at
 * once and their outcome is read from the harness's events after some frames. While an ad covers
 * the screen, Ads.Showing is the object that holds its countdown and closes it. Both formats share
 * that one place on the screen, but each keeps its own loaded ads. Most tests fix the load at 0.5
 * s so that the frame counts are known.
 */
namespace Zest.Ads.Tests;

public class FullScreenAdTests
{
    /// <summary>
    /// The load takes 0.5 s, or 30 frames. The first run stops at frame 27, the second at frame 33,
    /// so the event must fall between them.
    /// </summary>
    [Fact]
    public void Events_come_in_a_later_frame_with_the_ad_unit_id_first_never_inside_the_call()
    {
        using var h = new AdHarness();
        h.Ads.Interstitials.Load(AdHarness.UnitA);
        Assert.Empty(h.Events);
        Assert.False(h.Ads.Interstitials.IsReady(AdHarness.UnitA));

        h.Run(0.45f);
        Assert.Empty(h.Events);
        h.Run(0.1f);
        Assert.Equal([$"interstitial loaded {AdHarness.UnitA}"], h.Events);
        Assert.True(h.Ads.Interstitials.IsReady(AdHarness.UnitA));
    }

    /// <summary>
    /// The first two calls share one request and one event. The third finds the ad loaded and is
    /// answered in the next frame without a request, which makes two events for one request.
    /// </summary>
    [Fact]
    public void A_second_load_while_one_runs_is_answered_by_the_first_and_a_loaded_ad_reports_loaded_again()
    {
        using var h = new AdHarness();
        h.Ads.Rewarded.Load(AdHarness.UnitA);
        h.Ads.Rewarded.Load(AdHarness.UnitA);
        h.Run(1f);
        h.Ads.Rewarded.Load(AdHarness.UnitA);
        h.Step();

        Assert.Single(h.Ads.Server.Requests);
        Assert.Equal([$"rewarded loaded {AdHarness.UnitA}", $"rewarded loaded {AdHarness.UnitA}"], h.Events);
    }

    /// <summary>
    /// The last row has full fill and still expects NetworkError, so a failure wins over a fill.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, null)]
    [InlineData(0f, 0f, AdErrorCode.NoFill)]
    [InlineData(1f, 1f, AdErrorCode.NetworkError)]
    public void Fill_and_failure_rates_decide_the_answer(float fill, float fail, AdErrorCode? error)
    {
        using var h = new AdHarness(new AdNetworkSettings { FillRate = fill, FailureRate = fail });
        for (var i = 0; i < 5; i++)
        {
            h.Ads.Interstitials.Load(AdHarness.UnitA);
            // Each load has to be answered before the next call, or the two would share a request.
            h.Run(2f);
        }

        // A filled ad stays loaded and answers the other four calls, so one request is made. A
        // failure leaves nothing behind, so all five calls make a request.
        Assert.Equal(error is null ? 1 : 5, h.Ads.Server.Requests.Count);
        Assert.All(h.Ads.Server.Requests, r => Assert.Equal(error, r.Error));
        Assert.Equal(error is null, h.Ads.Interstitials.IsReady(AdHarness.UnitA));
    }

    /// <summary>
    /// Two units give two drawn times per run. The upper bound allows two extra frames because
    /// events go out on frame ticks, not at the exact time drawn. A fresh engine with the same seed
    /// must give exactly equal times.
    /// </summary>
    [Fact]
    public void Load_times_are_drawn_from_the_engine_random_within_the_settings_and_repeat_with_the_seed()
    {
        List<double> LoadTimes(int seed)
        {
            using var h = new AdHarness(new AdNetworkSettings { MinLoadSeconds = 0.2f, MaxLoadSeconds = 2f }, seed: seed);
            var times = new List<double>();
            var start = h.Engine.Time.RealTime;
            h.Ads.Rewarded.Loaded += (_, _) => times.Add(h.Engine.Time.RealTime - start);
            h.Ads.Rewarded.Load(AdHarness.UnitA);
            h.Ads.Rewarded.Load(AdHarness.UnitB);
            h.Run(2.5f);
            return times;
        }

        var first = LoadTimes(11);
        Assert.Equal(2, first.Count);
        Assert.All(first, t => Assert.InRange(t, 0.2, 2.0 + 2 * AdHarness.Frame));
        Assert.Equal(first, LoadTimes(11));
    }

    /// <summary>
    /// Showing uses the ad up, so IsReady turns false and the second half has to load again. A
    /// rewarded video may be closed at any time: after 5 of its 10 s Close succeeds but no reward
    /// line appears. The second run of 10.1 s passes the end, and the reward comes before the
    /// hidden event.
    /// </summary>
    [Fact]
    public void A_rewarded_video_closed_early_pays_nothing_and_one_watched_to_the_end_pays_before_it_is_hidden()
    {
        using var h = new AdHarness(new AdNetworkSettings { MinLoadSeconds = 0.5f, MaxLoadSeconds = 0.5f, RewardedSeconds = 10f });
        var rewarded = h.Ads.Rewarded;
        rewarded.Load(AdHarness.UnitA);
        h.Run(1f);
        rewarded.Show(AdHarness.UnitA);
        h.Step();
        var early = h.Ads.Showing!;
        Assert.False(rewarded.IsReady(AdHarness.UnitA));
        h.Run(5f);
        Assert.Equal("Reward in 5 s", early.CountdownText);
        Assert.True(early.Close());
        h.Step();
        Assert.Null(h.Ads.Showing);
        Assert.Equal([$"rewarded loaded {AdHarness.UnitA}", $"rewarded displayed {AdHarness.UnitA}", $"rewarded hidden {AdHarness.UnitA}"], h.Events);

        h.Events.Clear();
        rewarded.Load(AdHarness.UnitA);
        h.Run(1f);
        rewarded.Show(AdHarness.UnitA);
        h.Run(10.1f);
        var watched = h.Ads.Showing!;
        Assert.True(watched.Completed);
        watched.Close();
        h.Step();
        Assert.Equal([$"rewarded loaded {AdHarness.UnitA}", $"rewarded displayed {AdHarness.UnitA}", $"rewarded reward {AdHarness.UnitA} coins",
            $"rewarded hidden {AdHarness.UnitA}"], h.Events);
    }

    /// <summary>
    /// After 2.1 of 5 s the remaining 2.9 s read as 3 and Close is refused. Another 3 s pass the
    /// end. Only the first successful Close counts: the next returns false and adds no second
    /// hidden event.
    /// </summary>
    [Fact]
    public void An_interstitial_cannot_be_closed_before_its_countdown_has_run()
    {
        using var h = new AdHarness(new AdNetworkSettings { MinLoadSeconds = 0.5f, MaxLoadSeconds = 0.5f, InterstitialSeconds = 5f });
        h.Ads.Interstitials.Load(AdHarness.UnitA);
        h.Run(1f);
        h.Ads.Interstitials.Show(AdHarness.UnitA);
        h.Run(2.1f);
        var ad = h.Ads.Showing!;
        Assert.Equal("Close in 3 s", ad.CountdownText);
        Assert.False(ad.Close());
        h.Run(3f);
        Assert.True(ad.Close());
        Assert.False(ad.Close());
        h.Step();
        Assert.Equal(1, h.Events.Count(e => e.StartsWith("interstitial hidden", StringComparison.Ordinal)));
    }

    /// <summary>
    /// UnitA is loaded as an interstitial only, so as a rewarded ad it is not ready. It reports
    /// NotReady even with the screen taken, while the loaded UnitB reports AlreadyShowing and stays
    /// ready for later.
    /// </summary>
    [Fact]
    public void Showing_while_another_ad_covers_the_screen_fails_and_keeps_the_loaded_ad_and_an_unloaded_one_fails_too()
    {
        using var h = new AdHarness();
        h.Ads.Interstitials.Load(AdHarness.UnitA);
        h.Ads.Rewarded.Load(AdHarness.UnitB);
        h.Run(1f);
        h.Ads.Interstitials.Show(AdHarness.UnitA);
        h.Ads.Rewarded.Show(AdHarness.UnitB);
        h.Ads.Rewarded.Show(AdHarness.UnitA);
        h.Step();

        Assert.Equal(AdHarness.UnitA, h.Ads.Showing!.AdUnitId);
        Assert.True(h.Ads.Rewarded.IsReady(AdHarness.UnitB));
        Assert.Contains($"rewarded display failed {AdHarness.UnitB} AlreadyShowing", h.Events);
        Assert.Contains($"rewarded display failed {AdHarness.UnitA} NotReady", h.Events);
    }

    /// <summary>
    /// The harness attached its own handlers first; this one throws after them. The exception's
    /// text must reach the log, and the rewarded event due in the same run must still be delivered.
    /// </summary>
    [Fact]
    public void A_handler_that_throws_is_logged_and_the_other_events_still_go_out()
    {
        using var h = new AdHarness();
        h.Ads.Interstitials.Loaded += (_, _) => throw new InvalidOperationException("boom");
        h.Ads.Interstitials.Load(AdHarness.UnitA);
        h.Ads.Rewarded.Load(AdHarness.UnitB);
        h.Run(1f);

        Assert.Contains(h.Errors, e => e.Contains("boom", StringComparison.Ordinal));
        Assert.Contains($"rewarded loaded {AdHarness.UnitB}", h.Events);
    }

    /// <summary>
    /// With a time scale of 0 both the load and the 3 s countdown still finish. The reward arrives
    /// on completion, without a Close.
    /// </summary>
    [Fact]
    public void Ads_count_down_in_real_time_while_the_game_is_paused()
    {
        using var h = new AdHarness(new AdNetworkSettings { MinLoadSeconds = 0.5f, MaxLoadSeconds = 0.5f, RewardedSeconds = 3f });
        h.Engine.Time.TimeScale = 0f;
        h.Ads.Rewarded.Load(AdHarness.UnitA);
        h.Run(1f);
        h.Ads.Rewarded.Show(AdHarness.UnitA);
        h.Run(3.1f);

        Assert.True(h.Ads.Showing!.Completed);
        Assert.Contains($"rewarded reward {AdHarness.UnitA} coins", h.Events);
    }
}
