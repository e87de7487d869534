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
            _ads.Initialized += OnSdkInitialized;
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
        if (_ads is null) return;
        _ads.Initialized -= OnSdkInitialized;
        var rewarded = _ads.Rewarded;
        rewarded.Loaded -= OnRewardedAdLoadedEvent;
        rewarded.LoadFailed -= OnRewardedAdLoadFailedEvent;
        rewarded.Displayed -= OnRewardedAdDisplayedEvent;
        rewarded.Clicked -= OnRewardedAdClickedEvent;
        rewarded.RevenuePaid -= OnRewardedAdRevenuePaidEvent;
        rewarded.Hidden -= OnRewardedAdHiddenEvent;
        rewarded.DisplayFailed -= OnRewardedAdFailedToDisplayEvent;
        rewarded.RewardReceived -= OnRewardedAdReceivedRewardEvent;
        var interstitials = _ads.Interstitials;
        interstitials.Loaded -= OnInterstitialLoadedEvent;
        interstitials.LoadFailed -= OnInterstitialLoadFailedEvent;
        interstitials.Displayed -= OnInterstitialDisplayedEvent;
        interstitials.Clicked -= OnInterstitialClickedEvent;
        interstitials.Hidden -= OnInterstitialHiddenEvent;
        interstitials.DisplayFailed -= OnInterstitialAdFailedToDisplayEvent;
        var banners = _ads.Banners;
        banners.Loaded -= OnBannerAdLoadedEvent;
        banners.LoadFailed -= OnBannerAdLoadFailedEvent;
        banners.Clicked -= OnBannerAdClickedEvent;
        banners.RevenuePaid -= OnBannerAdRevenuePaidEvent;
        banners.Expanded -= OnBannerAdExpandedEvent;
        banners.Collapsed -= OnBannerAdCollapsedEvent;
    }

    public void InitializeRewardedAds()
    {
        if (_ads is null) return;
        var rewarded = _ads.Rewarded;
        rewarded.Loaded += OnRewardedAdLoadedEvent;
        rewarded.LoadFailed += OnRewardedAdLoadFailedEvent;
        rewarded.Displayed += OnRewardedAdDisplayedEvent;
        rewarded.Clicked += OnRewardedAdClickedEvent;
        rewarded.RevenuePaid += OnRewardedAdRevenuePaidEvent;
        rewarded.Hidden += OnRewardedAdHiddenEvent;
        rewarded.DisplayFailed += OnRewardedAdFailedToDisplayEvent;
        rewarded.RewardReceived += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    public void InitializeInterstitialAds()
    {
        if (_ads is null) return;
        var interstitials = _ads.Interstitials;
        interstitials.Loaded += OnInterstitialLoadedEvent;
        interstitials.LoadFailed += OnInterstitialLoadFailedEvent;
        interstitials.Displayed += OnInterstitialDisplayedEvent;
        interstitials.Clicked += OnInterstitialClickedEvent;
        interstitials.Hidden += OnInterstitialHiddenEvent;
        interstitials.DisplayFailed += OnInterstitialAdFailedToDisplayEvent;
        LoadInterstitial();
    }

    public void InitializeBannerAds()
    {
        if (_ads is null) return;
        var banners = _ads.Banners;
        banners.Create(bannerAdUnitId, BannerPosition.TopCenter);
        banners.SetExtraParameter(bannerAdUnitId, "adaptive_banner", "true");
        banners.Loaded += OnBannerAdLoadedEvent;
        banners.LoadFailed += OnBannerAdLoadFailedEvent;
        banners.Clicked += OnBannerAdClickedEvent;
        banners.RevenuePaid += OnBannerAdRevenuePaidEvent;
        banners.Expanded += OnBannerAdExpandedEvent;
        banners.Collapsed += OnBannerAdCollapsedEvent;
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
            Settings.AddInt(TokensKey, tokensCount - _storedTokens);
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
        retryAttempt++;
        var delay = BackOffSeconds(retryAttempt);
        // The pending reload loads all three units, this one too. A second one would make each round of three
        // failures schedule three rounds, and the retries would grow threefold every minute without end.
        if (IsInvoking(nameof(LoadRewardedAd)))
        {
            Log.Info($"Rewarded ad {adUnitId} failed to load ({error.Message}); the reload already due loads it again.");
            return;
        }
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
        if (adUnitId == adUnitCoins) tokensCount += CoinsReward;
    }

    public void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo info) { }
}
