/*
 * Follows banners from Create through loading to the screen. Show may come before the load has
 * finished: the wish is kept, and the banner enters Visible once an ad arrives. Events are read
 * from the harness in order, while Visible is read directly from the network.
 */
namespace Zest.Ads.Tests;

public class BannerTests
{
    /// <summary>
    /// The second Show, on a banner already visible, must not add another revenue line. The click
    /// is reported by the Step after it, whereas Hide empties Visible at once, with no frame in
    /// between.
    /// </summary>
    [Fact]
    public void A_shown_banner_is_on_screen_once_loaded_with_its_position_and_parameter_and_pays_once()
    {
        using var h = new AdHarness();
        h.Ads.Banners.Create(AdHarness.UnitA, BannerPosition.TopCenter);
        h.Ads.Banners.SetExtraParameter(AdHarness.UnitA, "adaptive_banner", "true");
        h.Ads.Banners.Show(AdHarness.UnitA);
        Assert.Empty(h.Ads.Banners.Visible);

        h.Run(1f);
        var view = Assert.Single(h.Ads.Banners.Visible);
        Assert.Equal((AdHarness.UnitA, BannerPosition.TopCenter, true), (view.AdUnitId, view.Position, view.Adaptive));
        h.Ads.Banners.Show(AdHarness.UnitA);
        h.Ads.Banners.Click(AdHarness.UnitA);
        h.Step();
        Assert.Equal([$"banner loaded {AdHarness.UnitA}", $"banner revenue {AdHarness.UnitA}", $"banner clicked {AdHarness.UnitA}"], h.Events);

        h.Ads.Banners.Hide(AdHarness.UnitA);
        Assert.Empty(h.Ads.Banners.Visible);
    }

    /// <summary>
    /// The test never calls Create or Show again. The network reads the same settings object, so
    /// setting FailureRate to 0 after the first failure lets the retry succeed. The last run leaves
    /// room for the 10 s wait and another 0.5 s load.
    /// </summary>
    [Fact]
    public void A_banner_that_fails_to_load_tries_again_by_itself()
    {
        var settings = new AdNetworkSettings { MinLoadSeconds = 0.5f, MaxLoadSeconds = 0.5f, FailureRate = 1f, BannerRetrySeconds = 10f };
        using var h = new AdHarness(settings);
        h.Ads.Banners.Create(AdHarness.UnitA, BannerPosition.TopCenter);
        h.Ads.Banners.Show(AdHarness.UnitA);
        h.Run(1f);
        settings.FailureRate = 0f;
        h.Run(10f);

        Assert.Equal([$"banner load failed {AdHarness.UnitA} NetworkError", $"banner loaded {AdHarness.UnitA}", $"banner revenue {AdHarness.UnitA}"], h.Events);
        Assert.Single(h.Ads.Banners.Visible);
    }

    /// <summary>
    /// The id is valid and the network initialised, so only the missing Create explains the two
    /// errors, one for each call.
    /// </summary>
    [Fact]
    public void Parameters_and_shows_of_a_banner_never_created_are_refused_with_a_logged_error()
    {
        using var h = new AdHarness();
        h.Ads.Banners.SetExtraParameter(AdHarness.UnitA, "adaptive_banner", "true");
        h.Ads.Banners.Show(AdHarness.UnitA);

        Assert.Equal(2, h.Errors.Count());
        Assert.Empty(h.Ads.Banners.Visible);
    }
}
