using System.Globalization;
using Zest.Ads;
using Zest.Engine;
using Zest.Engine.UI;
using Zest.Game.Player;

namespace Zest.Game.Ads;

/// <summary>
/// The ad placements and the token wallet of the match scene. At start it sets up the ad network, keeps one
/// interstitial and three rewarded videos loaded (a failed load is tried again after 2, 4, 8 … 64 s, one delay
/// counter per format), shows the banner at the top centre, and pays the rewards of watched videos. The wallet
/// is <see cref="tokensCount"/>, which other parts add to; every half second it goes onto the label and into
/// the settings store under "tkn".
/// </summary>
public class ADManage : Component
{
    /// <summary>This game's key with the ad network.</summary>
    public const string SdkKey = "zK7-mQ2vR9xT4bW8nL1cF6hJ3pD5sG0aE-yU7iO2kM9rV4tX8wB1nC6fH3jP5dS0gA-eY7uI2oK9mR4vT8xW1b";
    public const string UserId = "USER_ID";
    public const string TokensKey = "tkn";
    public const int CoinsReward = 200;
    public const int MaximumBackOffExponent = 6;

    public string bannerAdUnitId = "3f9a1c2e7b4d8a60";
    public string adUnitIdSpeed = "8c21e5f0a9b37d14";
    public int retryAttempt;
    public string adUnitIdCs = "d4a7093bc2e18f56";
    public string adUnitCoins = "51be6f2d80c9a3e7";
    public int tokensCount;
    public Label? tokensCountTxt;
    public string adUnitId = "a06e4d9f2b7c1358";
    public int retryAttempt1;

    private AdNetwork? _ads;

    // How to remove each handler this instance subscribed: the one table both directions use.
    private readonly List<Action> _unsubscribe = new();

    // The count this wallet last read from or put into the store; what it holds beyond that is not stored yet.
    private int _storedTokens;

    protected override void OnStart()
    {
        _ads = this.Ads();
        if (_ads is null)
        {
            Log.Warning("The match scene has no ad network: no ads, the token wallet still counts.");
        }
        else
        {
            var ads = _ads;
            Handle<Action<SdkConfiguration>>(h => ads.Initialized += h, h => ads.Initialized -= h, OnSdkInitialized);
            _ads.SetSdkKey(SdkKey);
            _ads.SetUserId(UserId);
            _ads.Initialize();
        }
        InitializeRewardedAds();
        InitializeInterstitialAds();
        InvokeRepeating(nameof(updateTokens), 0.5f, 0.5f);
        tokensCount = Settings.GetInt(TokensKey, 0);
        _storedTokens = tokensCount;
        InitializeBannerAds();
        Invoke(nameof(bannr), 2f);
    }

    // A new instance registers its own handlers when the scene loads again; this one's must not act after it.
    protected override void OnDestroyed()
    {
        foreach (var remove in _unsubscribe) remove();
        _unsubscribe.Clear();
    }

    public void InitializeRewardedAds()
    {
        if (_ads is null) return;
        var r = _ads.Rewarded;
        Handle<Action<string, AdInfo>>(h => r.Loaded += h, h => r.Loaded -= h, OnRewardedAdLoadedEvent);
        Handle<Action<string, AdError>>(h => r.LoadFailed += h, h => r.LoadFailed -= h, OnRewardedAdLoadFailedEvent);
        Handle<Action<string, AdInfo>>(h => r.Displayed += h, h => r.Displayed -= h, OnRewardedAdDisplayedEvent);
        Handle<Action<string, AdInfo>>(h => r.Clicked += h, h => r.Clicked -= h, OnRewardedAdClickedEvent);
        Handle<Action<string, AdInfo>>(h => r.RevenuePaid += h, h => r.RevenuePaid -= h, OnRewardedAdRevenuePaidEvent);
        Handle<Action<string, AdInfo>>(h => r.Hidden += h, h => r.Hidden -= h, OnRewardedAdHiddenEvent);
        Handle<Action<string, AdError, AdInfo?>>(h => r.DisplayFailed += h, h => r.DisplayFailed -= h, OnRewardedAdFailedToDisplayEvent);
        Handle<Action<string, AdReward, AdInfo>>(h => r.RewardReceived += h, h => r.RewardReceived -= h, OnRewardedAdReceivedRewardEvent);
        LoadRewardedAd();
    }

    public void InitializeInterstitialAds()
    {
        if (_ads is null) return;
        var i = _ads.Interstitials;
        Handle<Action<string, AdInfo>>(h => i.Loaded += h, h => i.Loaded -= h, OnInterstitialLoadedEvent);
        Handle<Action<string, AdError>>(h => i.LoadFailed += h, h => i.LoadFailed -= h, OnInterstitialLoadFailedEvent);
        Handle<Action<string, AdInfo>>(h => i.Displayed += h, h => i.Displayed -= h, OnInterstitialDisplayedEvent);
        Handle<Action<string, AdInfo>>(h => i.Clicked += h, h => i.Clicked -= h, OnInterstitialClickedEvent);
        Handle<Action<string, AdInfo>>(h => i.Hidden += h, h => i.Hidden -= h, OnInterstitialHiddenEvent);
        Handle<Action<string, AdError, AdInfo?>>(h => i.DisplayFailed += h, h => i.DisplayFailed -= h, OnInterstitialAdFailedToDisplayEvent);
        LoadInterstitial();
    }

    public void InitializeBannerAds()
    {
        if (_ads is null) return;
        var b = _ads.Banners;
        b.Create(bannerAdUnitId, BannerPosition.TopCenter);
        b.SetExtraParameter(bannerAdUnitId, "adaptive_banner", "true");
        Handle<Action<string, AdInfo>>(h => b.Loaded += h, h => b.Loaded -= h, OnBannerAdLoadedEvent);
        Handle<Action<string, AdError>>(h => b.LoadFailed += h, h => b.LoadFailed -= h, OnBannerAdLoadFailedEvent);
        Handle<Action<string, AdInfo>>(h => b.Clicked += h, h => b.Clicked -= h, OnBannerAdClickedEvent);
        Handle<Action<string, AdInfo>>(h => b.RevenuePaid += h, h => b.RevenuePaid -= h, OnBannerAdRevenuePaidEvent);
        Handle<Action<string, AdInfo>>(h => b.Expanded += h, h => b.Expanded -= h, OnBannerAdExpandedEvent);
        Handle<Action<string, AdInfo>>(h => b.Collapsed += h, h => b.Collapsed -= h, OnBannerAdCollapsedEvent);
    }

    /// <summary>One row of the handler table: subscribes <paramref name="handler"/> now and keeps how to remove it.</summary>
    private void Handle<T>(Action<T> subscribe, Action<T> unsubscribe, T handler) where T : Delegate
    {
        subscribe(handler);
        _unsubscribe.Add(() => unsubscribe(handler));
    }

    public void bannr() => _ads?.Banners.Show(bannerAdUnitId);

    public void LoadInterstitial() => _ads?.Interstitials.Load(adUnitId);

    public void LoadRewardedAd()
    {
        if (_ads is null) return;
        _ads.Rewarded.Load(adUnitIdSpeed);
        _ads.Rewarded.Load(adUnitIdCs);
        _ads.Rewarded.Load(adUnitCoins);
    }

    public void showad()
    {
        if (_ads is not null && _ads.Interstitials.IsReady(adUnitId)) _ads.Interstitials.Show(adUnitId);
    }

    public void watchAdSpeed() => ShowRewarded(adUnitIdSpeed);

    public void watchAdCs() => ShowRewarded(adUnitIdCs);

    public void watchAdCoins() => ShowRewarded(adUnitCoins);

    public void watchAdForCoins() => watchAdCoins();

    public void reloadScene() => Scenes.Load(0);

    /// <summary>Adds what was earned; a wallet that is full (the largest count there is) stays full.</summary>
    public void Earn(int tokens) => tokensCount = (int)Math.Clamp((long)tokensCount + tokens, 0, int.MaxValue);

    /// <summary>
    /// The wallet into the store and onto its label. The store gets what this game earned since its last tick,
    /// added to the stored count, so another game on the same profile earning at the same time loses nothing;
    /// the wallet then holds the stored sum. The file is written only when something was earned, not twice a second.
    /// </summary>
    public void updateTokens()
    {
        if (!Settings.HasKey(TokensKey))
        {
            Settings.SetInt(TokensKey, tokensCount);
        }
        else if (tokensCount != _storedTokens)
        {
            Settings.AddInt(TokensKey, (int)Math.Clamp((long)tokensCount - _storedTokens, int.MinValue, int.MaxValue));
            tokensCount = Settings.GetInt(TokensKey, tokensCount);
        }
        _storedTokens = tokensCount;
        if (tokensCountTxt is not null) tokensCountTxt.Text = tokensCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds to wait before the next load after <paramref name="failures"/> failures in a row.</summary>
    public static float BackOffSeconds(int failures) => MathF.Pow(2f, Math.Min(MaximumBackOffExponent, failures));

    private void ShowRewarded(string unit)
    {
        if (_ads is not null && _ads.Rewarded.IsReady(unit)) _ads.Rewarded.Show(unit);
    }

    private void OnSdkInitialized(SdkConfiguration configuration) { }

    public void OnBannerAdLoadedEvent(string adUnitId, AdInfo info) { }

    public void OnBannerAdLoadFailedEvent(string adUnitId, AdError error) { }

    public void OnBannerAdClickedEvent(string adUnitId, AdInfo info) { }

    public void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo info) { }

    public void OnBannerAdExpandedEvent(string adUnitId, AdInfo info) { }

    public void OnBannerAdCollapsedEvent(string adUnitId, AdInfo info) { }

    public void OnInterstitialLoadedEvent(string adUnitId, AdInfo info) => retryAttempt1 = 0;

    public void OnInterstitialLoadFailedEvent(string adUnitId, AdError error)
    {
        retryAttempt1++;
        var delay = BackOffSeconds(retryAttempt1);
        Log.Info($"Interstitial {adUnitId} failed to load ({error.Message}); loading again in {delay} s.");
        Invoke(nameof(LoadInterstitial), delay);
    }

    public void OnInterstitialDisplayedEvent(string adUnitId, AdInfo info) { }

    public void OnInterstitialAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo? info) => LoadInterstitial();

    public void OnInterstitialClickedEvent(string adUnitId, AdInfo info) { }

    public void OnInterstitialHiddenEvent(string adUnitId, AdInfo info) => LoadInterstitial();

    public void OnRewardedAdLoadedEvent(string adUnitId, AdInfo info) => retryAttempt = 0;

    public void OnRewardedAdLoadFailedEvent(string adUnitId, AdError error)
    {
        // The pending reload loads all three units, this one too. A second one would make each round of three
        // failures schedule three rounds, and the retries would grow threefold every minute without end; and the
        // round counts as one failure, so the delays double once a round: 2, 4, 8 … 64 s.
        if (IsInvoking(nameof(LoadRewardedAd)))
        {
            Log.Info($"Rewarded ad {adUnitId} failed to load ({error.Message}); the reload already due loads it again.");
            return;
        }
        retryAttempt++;
        var delay = BackOffSeconds(retryAttempt);
        Log.Info($"Rewarded ad {adUnitId} failed to load ({error.Message}); loading again in {delay} s.");
        Invoke(nameof(LoadRewardedAd), delay);
    }

    public void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo info) { }

    public void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo? info) => LoadRewardedAd();

    public void OnRewardedAdClickedEvent(string adUnitId, AdInfo info) { }

    public void OnRewardedAdHiddenEvent(string adUnitId, AdInfo info) => LoadRewardedAd();

    /// <summary>Pays by the exact ad-unit id; the reward the network reports is not used.</summary>
    public void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo info)
    {
        if (adUnitId == adUnitIdSpeed)
        {
            foreach (var player in Engine.FindObjectsOfType<PlayerNetwork>())
            {
                if (player.IsOwner) player.selectChar2();
            }
        }
        if (adUnitId == adUnitIdCs)
        {
            foreach (var player in Engine.FindObjectsOfType<PlayerNetwork>())
            {
                if (player.IsOwner) player.selectChar3();
            }
        }
        if (adUnitId == adUnitCoins) Earn(CoinsReward);
    }

    public void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo info) { }
}
