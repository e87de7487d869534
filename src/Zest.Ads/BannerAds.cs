namespace Zest.Ads;

/// <summary>A banner as the front end draws it.</summary>
public sealed record BannerView(string AdUnitId, BannerPosition Position, bool Adaptive, AdCreative Creative);

/// <summary>
/// Banners by ad-unit id: create at a position (which starts loading), extra parameters, show and hide, and
/// their events. A banner that fails to load tries again by itself; a shown banner is drawn once it has an ad.
/// </summary>
public sealed class BannerAds
{
    private sealed class Banner
    {
        public BannerPosition Position;
        public bool Shown;
        public bool Loading;
        public bool Adaptive;
        public AdCreative? Creative;
        public AdInfo? Info;
        public bool Paid;
        public readonly Dictionary<string, string> Extras = new(StringComparer.Ordinal);
    }

    private readonly AdNetwork _network;
    private readonly Dictionary<string, Banner> _banners = new(StringComparer.Ordinal);
    private readonly List<BannerView> _visible = new();

    internal BannerAds(AdNetwork network) => _network = network;

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? RevenuePaid;
    public event Action<string, AdInfo>? Expanded;
    public event Action<string, AdInfo>? Collapsed;

    /// <summary>Banners on screen now, in the order they were created.</summary>
    public IReadOnlyList<BannerView> Visible => _visible;

    /// <summary>Creates the banner of this unit at <paramref name="position"/> and starts loading it; again for an existing one moves it.</summary>
    public void Create(string adUnitId, BannerPosition position)
    {
        if (_network.Refuse(adUnitId, "create a banner") is { } refused)
        {
            _network.Soon("banner load failed", () => LoadFailed?.Invoke(adUnitId, refused));
            return;
        }
        if (_banners.TryGetValue(adUnitId, out var existing))
        {
            existing.Position = position;
            Refresh();
            return;
        }
        var banner = new Banner { Position = position };
        _banners[adUnitId] = banner;
        Request(adUnitId, banner);
    }

    /// <summary>An extra parameter of a created banner; "adaptive_banner" = "true" lets it span the screen's width.</summary>
    public void SetExtraParameter(string adUnitId, string key, string value)
    {
        if (!_banners.TryGetValue(adUnitId, out var banner))
        {
            _network.Log.Error($"Ad network: no banner {AdIdentifiers.Printable(adUnitId)} was created; its parameter '{key}' is ignored.");
            return;
        }
        banner.Extras[key] = value;
        banner.Adaptive = banner.Extras.TryGetValue("adaptive_banner", out var adaptive) && adaptive == "true";
        Refresh();
    }

    public void Show(string adUnitId)
    {
        if (!_banners.TryGetValue(adUnitId, out var banner))
        {
            _network.Log.Error($"Ad network: no banner {AdIdentifiers.Printable(adUnitId)} was created; create it before showing it.");
            return;
        }
        banner.Shown = true;
        Refresh();
        PayOnce(adUnitId, banner);
    }

    public void Hide(string adUnitId)
    {
        if (!_banners.TryGetValue(adUnitId, out var banner)) return;
        banner.Shown = false;
        Refresh();
    }

    /// <summary>The player tapped a banner on screen: it opens over the game and closes again.</summary>
    public void Click(string adUnitId)
    {
        if (!_banners.TryGetValue(adUnitId, out var banner) || !banner.Shown || banner.Info is not { } info) return;
        _network.Soon("banner clicked", () =>
        {
            Clicked?.Invoke(adUnitId, info);
            Expanded?.Invoke(adUnitId, info);
            Collapsed?.Invoke(adUnitId, info);
        });
    }

    private void Request(string adUnitId, Banner banner)
    {
        banner.Loading = true;
        var answer = _network.Server.Request(AdFormat.Banner, adUnitId, _network.Now);
        _network.After(answer.Delay, "banner load", () =>
        {
            banner.Loading = false;
            if (answer.Creative is { } creative)
            {
                banner.Creative = creative;
                banner.Info = new AdInfo(adUnitId, AdFormat.Banner, AdNetwork.NetworkName, creative.Id, 0.001);
                banner.Paid = false;
                Refresh();
                Loaded?.Invoke(adUnitId, banner.Info);
                PayOnce(adUnitId, banner);
                return;
            }
            LoadFailed?.Invoke(adUnitId, answer.Error!);
            if (banner.Creative is null) _network.After(_network.Settings.BannerRetrySeconds, "banner retry", () => Request(adUnitId, banner));
        });
    }

    // Revenue is paid once per loaded ad, when it is first on screen.
    private void PayOnce(string adUnitId, Banner banner)
    {
        if (!banner.Shown || banner.Paid || banner.Info is not { } info) return;
        banner.Paid = true;
        _network.Soon("banner revenue", () => RevenuePaid?.Invoke(adUnitId, info));
    }

    private void Refresh()
    {
        _visible.Clear();
        foreach (var (id, banner) in _banners)
        {
            if (banner.Shown && banner.Creative is { } creative) _visible.Add(new BannerView(id, banner.Position, banner.Adaptive, creative));
        }
    }
}
