using System.Globalization;
using Zest.Engine;
using Zest.Engine.Settings;

namespace Zest.Ads;

/// <summary>
/// How the simulated network behaves: how often a request fails outright, how often the server has an ad for a
/// request that reaches it, how long loads take and how long the full-screen ads run. Rates are fractions in
/// [0, 1]; a value outside is clamped, a non-number keeps the previous value.
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>Settings-file key of <see cref="FillRate"/>, a decimal text such as "0.8".</summary>
    public const string FillKey = "adsFill";

    /// <summary>Settings-file key of <see cref="FailureRate"/>.</summary>
    public const string FailKey = "adsFail";

    private float _fillRate = 1f;
    private float _failureRate;

    /// <summary>Share of answered requests that get an ad; the rest answer "no fill".</summary>
    public float FillRate
    {
        get => _fillRate;
        set => _fillRate = Rate(value, _fillRate);
    }

    /// <summary>Share of requests that fail before the server answers (a network error).</summary>
    public float FailureRate
    {
        get => _failureRate;
        set => _failureRate = Rate(value, _failureRate);
    }

    /// <summary>A load completes after a random time in [min, max] real seconds.</summary>
    public float MinLoadSeconds { get; init; } = 0.4f;

    public float MaxLoadSeconds { get; init; } = 1.6f;

    /// <summary>Real seconds from the initialise call to the initialised event.</summary>
    public float InitializeSeconds { get; init; } = 0.25f;

    /// <summary>Length of an interstitial; its close control shows once it has run this long.</summary>
    public float InterstitialSeconds { get; init; } = 5f;

    /// <summary>Length of a rewarded video; it pays only when watched this long.</summary>
    public float RewardedSeconds { get; init; } = 15f;

    /// <summary>A banner that failed to load tries again by itself after this many seconds.</summary>
    public float BannerRetrySeconds { get; init; } = 10f;

    /// <summary>
    /// Reads <see cref="FillKey"/> and <see cref="FailKey"/> from a profile's settings; a value that is not a
    /// number is logged and the default kept.
    /// </summary>
    public static AdNetworkSettings FromStore(SettingsStore store, Log log)
    {
        var settings = new AdNetworkSettings();
        if (ReadRate(store, FillKey, log) is { } fill) settings.FillRate = fill;
        if (ReadRate(store, FailKey, log) is { } fail) settings.FailureRate = fail;
        return settings;
    }

    /// <summary>A rate typed by a person ("0.5", "1"); null when it is not a number.</summary>
    public static float? ParseRate(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? Math.Clamp(value, 0f, 1f)
            : null;

    private static float? ReadRate(SettingsStore store, string key, Log log)
    {
        if (!store.HasKey(key)) return null;
        var text = store.GetString(key);
        // A whole number written without quotes ("adsFail": 1) reads as an integer.
        if (text.Length == 0 && store.GetInt(key, -1) is var whole and >= 0) text = whole.ToString(CultureInfo.InvariantCulture);
        var rate = ParseRate(text);
        if (rate is null) log.Warning($"Ad settings: '{key}' should be a number from 0 to 1, not '{text}'; the default is used.");
        return rate;
    }

    private static float Rate(float value, float previous) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : previous;
}
