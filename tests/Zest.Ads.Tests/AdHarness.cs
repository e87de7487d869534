/*
 * Drives an ad network without waiting on a clock. The constructor builds the engine and the
 * network, attaches handlers that turn ad events into lines of text and, unless told otherwise,
 * sets a key and initialises. A test then calls the network through Ads, passes time with Run or
 * Step, and compares Events and Errors. Engine time moves only with those ticks, so an answer to a
 * call is looked for after them.
 */
using Zest.Engine;

namespace Zest.Ads.Tests;

/// <summary>An engine with an initialised ad network, stepped by hand, and every event written down in order.</summary>
internal sealed class AdHarness : IDisposable
{
    public const float Frame = 1f / 60f;
    public const string Key = "aB3-dEf9GhIjKlMnOpQrStUvWxYz0123456789-abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTU";
    public const string UnitA = "0123456789abcdef";
    public const string UnitB = "fedcba9876543210";

    /// <summary>
    /// Handlers are attached before Initialize so that its event is caught too. By default 30
    /// frames then run and Events is emptied, so a test's list starts with its own calls; the log
    /// is not emptied. With initialize false the test makes these calls itself.
    /// </summary>
    public AdHarness(AdNetworkSettings? settings = null, bool initialize = true, int seed = 7)
    {
        Engine = new Zest.Engine.Engine(new EngineOptions { Seed = seed, LogSinks = [Log] });
        Ads = new AdNetwork(Engine, settings ?? new AdNetworkSettings { MinLoadSeconds = 0.5f, MaxLoadSeconds = 0.5f });
        Record(Ads.Interstitials, "interstitial");
        Record(Ads.Rewarded, "rewarded");
        Ads.Rewarded.RewardReceived += (id, reward, _) => Events.Add($"rewarded reward {id} {reward.Label}");
        var banners = Ads.Banners;
        banners.Loaded += (id, _) => Events.Add($"banner loaded {id}");
        banners.LoadFailed += (id, e) => Events.Add($"banner load failed {id} {e.Code}");
        banners.RevenuePaid += (id, _) => Events.Add($"banner revenue {id}");
        banners.Clicked += (id, _) => Events.Add($"banner clicked {id}");
        Ads.Initialized += c => Events.Add($"initialised {c.IsSuccessfullyInitialized}");
        if (!initialize) return;
        Ads.SetSdkKey(Key);
        Ads.Initialize();
        Run(0.5f);
        Events.Clear();
    }

    public Zest.Engine.Engine Engine { get; }

    public AdNetwork Ads { get; }

    public CapturingLogSink Log { get; } = new();

    public List<string> Events { get; } = new();

    /// <summary>
    /// A deferred query: each enumeration reads the log again and includes errors logged since the
    /// last one.
    /// </summary>
    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Run(float seconds)
    {
        // Part of a frame counts as a whole one. The small subtraction keeps float error from
        // adding a frame: 0.5 s gives 30 frames even if the division lands just above 30.
        var frames = (int)MathF.Ceiling(seconds / Frame - 1e-4f);
        for (var i = 0; i < frames; i++) Engine.Tick(Frame);
    }

    /// <summary>Lets the next frame deliver what is due now.</summary>
    public void Step() => Engine.Tick(Frame);

    public void Dispose() => Engine.Dispose();

    private void Record(FullScreenAds ads, string kind)
    {
        ads.Loaded += (id, _) => Events.Add($"{kind} loaded {id}");
        ads.LoadFailed += (id, e) => Events.Add($"{kind} load failed {id} {e.Code}");
        ads.Displayed += (id, _) => Events.Add($"{kind} displayed {id}");
        ads.DisplayFailed += (id, e, _) => Events.Add($"{kind} display failed {id} {e.Code}");
        ads.Hidden += (id, _) => Events.Add($"{kind} hidden {id}");
    }
}
