/*
 * Checks which ad unit ids and SDK keys are accepted, first on the AdIdentifiers predicates alone
 * and then through a whole network. The later tests make a bad or early call, step one frame and
 * look in two places: the error log, and the events a game would receive. Two of them start from
 * an uninitialised harness, because initialising is what they test.
 */
namespace Zest.Ads.Tests;

public class AdIdentifierTests
{
    /// <summary>
    /// Each refused row with text breaks one rule: case, length or alphabet. The row with a space
    /// still has 16 characters, so only the space can fail it. Null gives false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef", true)]
    [InlineData("ffffffffffffffff", true)]
    [InlineData("0123456789ABCDEF", false)]   // upper case
    [InlineData("0123456789abcde", false)]    // 15 digits
    [InlineData("0123456789abcdef0", false)]  // 17 digits
    [InlineData("0123456789abcdeg", false)]   // not hexadecimal
    [InlineData("0123456789abcd f", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Ad_unit_ids_are_sixteen_lowercase_hex_digits(string? id, bool valid) =>
        Assert.Equal(valid, AdIdentifiers.IsAdUnitId(id));

    /// <summary>
    /// The key is length - 1 times 'k' plus the last character, so 86 and '_' make 85 good
    /// characters and one bad one. The 'é' row shows that a letter outside ASCII does not count.
    /// </summary>
    [Theory]
    [InlineData(86, 'a', true)]
    [InlineData(86, '-', true)]
    [InlineData(86, 'Z', true)]
    [InlineData(85, 'a', false)]
    [InlineData(87, 'a', false)]
    [InlineData(86, '_', false)]
    [InlineData(86, 'é', false)]
    public void Sdk_keys_are_86_letters_digits_or_hyphens(int length, char last, bool valid)
    {
        var key = new string('k', length - 1) + last;
        Assert.Equal(valid, AdIdentifiers.IsSdkKey(key));
    }

    /// <summary>
    /// The refused key is not stored, so SdkKey stays null. Initialize still answers, in the next
    /// frame, with an event that carries False.
    /// </summary>
    [Fact]
    public void A_malformed_key_is_refused_with_a_logged_error_and_initialising_then_fails()
    {
        using var h = new AdHarness(initialize: false);
        h.Ads.SetSdkKey("short-key");
        h.Ads.Initialize();
        h.Step();

        Assert.Null(h.Ads.SdkKey);
        Assert.Contains(h.Errors, e => e.Contains("SDK key", StringComparison.Ordinal));
        Assert.Equal(["initialised False"], h.Events);
        Assert.False(h.Ads.IsInitialized);
    }

    /// <summary>
    /// Three bad calls log three errors but raise two events: the refused Show is only logged. Its
    /// id holds an escape character, which must not reach the log text as it stands.
    /// </summary>
    [Fact]
    public void A_malformed_ad_unit_id_is_refused_with_a_logged_error_and_a_failed_load_nothing_is_requested()
    {
        using var h = new AdHarness();
        h.Ads.Interstitials.Load("0123456789ABCDEF");
        h.Ads.Banners.Create("nope", BannerPosition.TopCenter);
        h.Ads.Rewarded.Show("\u001b[2J");
        h.Step();

        Assert.Equal(3, h.Errors.Count());
        Assert.DoesNotContain(h.Errors, e => e.Contains('\u001b'));
        Assert.Equal(["interstitial load failed 0123456789ABCDEF InvalidAdUnitId", "banner load failed nope InvalidAdUnitId"], h.Events);
        Assert.Empty(h.Ads.Server.Requests);
    }

    /// <summary>
    /// The id is well formed, so the missing initialisation alone causes the refusal, which is both
    /// logged and sent as an event.
    /// </summary>
    [Fact]
    public void Loads_before_initialising_are_refused()
    {
        using var h = new AdHarness(initialize: false);
        h.Ads.Rewarded.Load(AdHarness.UnitA);
        h.Step();

        Assert.Equal([$"rewarded load failed {AdHarness.UnitA} NotInitialized"], h.Events);
        Assert.Contains(h.Errors, e => e.Contains("before the SDK is initialised", StringComparison.Ordinal));
    }
}
