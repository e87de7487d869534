/*
 * Covers how fill and failure rates are read, from single texts and from a settings store.
 */
using Zest.Engine;
using Zest.Engine.Settings;

namespace Zest.Ads.Tests;

public class SettingsTests
{
    /// <summary>
    /// Numbers outside 0 to 1 move to the nearer end, so 3 gives 1. Text that is no number, and
    /// NaN, which no clamp could bring into range, give null.
    /// </summary>
    [Theory]
    [InlineData("0.25", 0.25f)]
    [InlineData("1", 1f)]
    [InlineData("3", 1f)]
    [InlineData("-1", 0f)]
    [InlineData("NaN", null)]
    [InlineData("half", null)]
    [InlineData("", null)]
    public void Rates_are_read_as_numbers_and_clamped(string text, float? rate) => Assert.Equal(rate, AdNetworkSettings.ParseRate(text));

    /// <summary>
    /// The unreadable fill rate falls back to 1 with a warning that names its key, and does not
    /// stop the failure rate, stored as an integer, from being read.
    /// </summary>
    [Fact]
    public void The_settings_file_sets_the_rates_and_a_bad_value_is_logged_and_left_at_its_default()
    {
        var log = new CapturingLogSink();
        var store = new SettingsStore(null, new Log(log));
        store.SetString(AdNetworkSettings.FillKey, "lots");
        store.SetInt(AdNetworkSettings.FailKey, 1);

        var settings = AdNetworkSettings.FromStore(store, new Log(log));

        Assert.Equal(1f, settings.FillRate);
        Assert.Equal(1f, settings.FailureRate);
        Assert.True(log.Contains(LogLevel.Warning, "adsFill"));
    }
}
