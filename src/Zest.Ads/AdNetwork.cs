using Zest.Engine;

namespace Zest.Ads;

/// <summary>
/// The ad network of one engine, shaped like a mobile ad SDK: an SDK key and a user id, initialisation, banners,
/// interstitials and rewarded videos by ad-unit id. The server is simulated in-process (<see cref="AdServer"/>).
/// Every event is raised at the start of a later engine frame, on the main thread, never inside the call that
/// caused it; time here is the engine's real time, so ads run on while the game is paused.
/// Malformed keys and ids are refused with a logged error.
/// </summary>
public sealed class AdNetwork : IFrameSystem, IDisposable
{
    public const string NetworkName = "Zest Ad Exchange";

    private readonly Zest.Engine.Engine _engine;
    private readonly AdEventQueue _events;
    private bool _initializing;

    public AdNetwork(Zest.Engine.Engine engine, AdNetworkSettings? settings = null)
    {
        _engine = engine;
        Settings = settings ?? new AdNetworkSettings();
        _events = new AdEventQueue(engine.Log);
        Server = new AdServer(engine.Random, Settings);
        Banners = new BannerAds(this);
        Interstitials = new InterstitialAds(this);
        Rewarded = new RewardedAds(this);
        engine.AddFrameSystem(this);
    }

    public AdNetworkSettings Settings { get; }

    public AdServer Server { get; }

    public BannerAds Banners { get; }

    public InterstitialAds Interstitials { get; }

    public RewardedAds Rewarded { get; }

    /// <summary>Raised once initialisation completes (again for each later initialise call).</summary>
    public event Action<SdkConfiguration>? Initialized;

    public string? SdkKey { get; private set; }

    public string UserId { get; private set; } = "";

    public bool IsInitialized { get; private set; }

    /// <summary>The full-screen ad covering the game, or null.</summary>
    public ShownAd? Showing { get; private set; }

    internal Log Log => _engine.Log;

    internal double Now => _engine.Time.RealTime;

    public void SetSdkKey(string key)
    {
        if (!AdIdentifiers.IsSdkKey(key))
        {
            Log.Error($"Ad network: the SDK key must be {AdIdentifiers.SdkKeyLength} letters, digits or hyphens; {Describe(key)} was refused.");
            return;
        }
        SdkKey = key;
    }

    public void SetUserId(string userId)
    {
        if (userId is null || userId.Length > 256 || userId.Any(char.IsControl))
        {
            Log.Error("Ad network: a user id is up to 256 printable characters; the one given was refused.");
            return;
        }
        UserId = userId;
    }

    /// <summary>Starts the SDK; needs a valid SDK key first. Ads may be requested from here on.</summary>
    public void Initialize()
    {
        if (SdkKey is null)
        {
            Log.Error("Ad network: cannot initialise without a valid SDK key.");
            Soon("initialised", () => Initialized?.Invoke(new SdkConfiguration(false, UserId)));
            return;
        }
        _initializing = true;
        var userId = UserId;
        After(IsInitialized ? 0f : Settings.InitializeSeconds, "initialised", () =>
        {
            IsInitialized = true;
            Initialized?.Invoke(new SdkConfiguration(true, userId));
        });
    }

    public void OnFrameStart()
    {
        if (Showing is { } ad && ad.Advance(_engine.Time.UnscaledDeltaTime))
        {
            if (ad.Format == AdFormat.Rewarded) Rewarded.Completed(ad);
            else Interstitials.Completed(ad);
        }
        _events.RunDue(Now);
    }

    public void OnFrameEnd() { }

    public void Dispose() => _engine.RemoveFrameSystem(this);

    /// <summary>Why a request for this unit cannot go out (the error is logged), or null when it can.</summary>
    internal AdError? Refuse(string adUnitId, string what)
    {
        if (!AdIdentifiers.IsAdUnitId(adUnitId))
        {
            Log.Error($"Ad network: cannot {what} for {Describe(adUnitId)}: an ad-unit id is {AdIdentifiers.AdUnitIdLength} lowercase hexadecimal digits.");
            return new AdError(AdErrorCode.InvalidAdUnitId, "Not an ad-unit id of this network.");
        }
        if (!_initializing && !IsInitialized)
        {
            Log.Error($"Ad network: cannot {what} for {adUnitId} before the SDK is initialised.");
            return new AdError(AdErrorCode.NotInitialized, "The SDK is not initialised.");
        }
        return null;
    }

    /// <summary>Raises an event at the start of the next frame.</summary>
    internal void Soon(string what, Action raise) => _events.At(Now, what, raise);

    internal void After(float seconds, string what, Action raise) => _events.At(Now + MathF.Max(0f, seconds), what, raise);

    internal void BeginShow(ShownAd ad) => Showing = ad;

    internal void EndShow(ShownAd ad)
    {
        if (ReferenceEquals(Showing, ad)) Showing = null;
    }

    private static string Describe(string? text) => text is null ? "no value" : $"{AdIdentifiers.Printable(text)} ({text.Length} characters)";
}
