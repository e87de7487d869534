namespace Zest.Ads;

/// <summary>
/// Interstitial or rewarded placements by ad-unit id: load, is-ready, show, and their events. Each unit has one
/// request in flight at most: a load asked while one runs is answered by that one. A loaded ad stays ready until
/// shown; showing it uses it up, so the next show needs a new load.
/// </summary>
public abstract class FullScreenAds
{
    private enum UnitState { Idle, Loading, Ready, Showing }

    private sealed class Unit
    {
        public UnitState State;
        public AdInfo? Info;
        public AdCreative? Creative;
    }

    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);

    private protected FullScreenAds(AdNetwork network, AdFormat format)
    {
        Network = network;
        Format = format;
    }

    private protected AdNetwork Network { get; }

    public AdFormat Format { get; }

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdError, AdInfo?>? DisplayFailed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdInfo>? RevenuePaid;

    private string Kind => Format == AdFormat.Rewarded ? "rewarded ad" : "interstitial";

    public void Load(string adUnitId)
    {
        if (Network.Refuse(adUnitId, $"load the {Kind}") is { } refused)
        {
            Network.Soon("load failed", () => LoadFailed?.Invoke(adUnitId, refused));
            return;
        }
        var unit = UnitOf(adUnitId);
        switch (unit.State)
        {
            case UnitState.Loading:
                return;
            case UnitState.Showing:
                Network.Log.Warning($"Ad network: the {Kind} {adUnitId} is on screen; load it again once it is hidden.");
                return;
            case UnitState.Ready:
                var kept = unit.Info!;
                Network.Soon("loaded", () => Loaded?.Invoke(adUnitId, kept));
                return;
        }

        unit.State = UnitState.Loading;
        var answer = Network.Server.Request(Format, adUnitId, Network.Now);
        Network.After(answer.Delay, "load", () =>
        {
            if (unit.State != UnitState.Loading) return;
            if (answer.Creative is { } creative)
            {
                unit.State = UnitState.Ready;
                unit.Creative = creative;
                unit.Info = new AdInfo(adUnitId, Format, AdNetwork.NetworkName, creative.Id, Format == AdFormat.Rewarded ? 0.012 : 0.006);
                Loaded?.Invoke(adUnitId, unit.Info);
            }
            else
            {
                unit.State = UnitState.Idle;
                LoadFailed?.Invoke(adUnitId, answer.Error!);
            }
        });
    }

    public bool IsReady(string adUnitId) => _units.TryGetValue(adUnitId, out var unit) && unit.State == UnitState.Ready;

    public void Show(string adUnitId)
    {
        if (!AdIdentifiers.IsAdUnitId(adUnitId))
        {
            Network.Log.Error($"Ad network: cannot show a {Kind} for {AdIdentifiers.Printable(adUnitId)}: not an ad-unit id (16 lowercase hexadecimal digits).");
            return;
        }
        var unit = UnitOf(adUnitId);
        if (unit.State != UnitState.Ready)
        {
            Network.Log.Warning($"Ad network: the {Kind} {adUnitId} is not loaded; nothing to show.");
            Network.Soon("display failed", () => DisplayFailed?.Invoke(adUnitId, new AdError(AdErrorCode.NotReady, "The ad is not loaded."), null));
            return;
        }
        var info = unit.Info!;
        if (Network.Showing is not null)
        {
            // The loaded ad is kept for a later show.
            Network.Soon("display failed", () => DisplayFailed?.Invoke(adUnitId, new AdError(AdErrorCode.AlreadyShowing, "Another ad is on screen."), info));
            return;
        }
        unit.State = UnitState.Showing;
        Network.BeginShow(new ShownAd(this, info, unit.Creative!, DurationOf()));
        Network.Soon("displayed", () =>
        {
            Displayed?.Invoke(adUnitId, info);
            RevenuePaid?.Invoke(adUnitId, info);
        });
    }

    /// <summary>The player tapped the ad itself.</summary>
    public void Click(ShownAd ad)
    {
        if (ad.IsClosed || !ReferenceEquals(Network.Showing, ad)) return;
        Network.Soon("clicked", () => Clicked?.Invoke(ad.AdUnitId, ad.Info));
    }

    private protected abstract float DurationOf();

    /// <summary>The ad ran to its end while on screen.</summary>
    internal virtual void Completed(ShownAd ad) { }

    internal void Closed(ShownAd ad)
    {
        if (_units.TryGetValue(ad.AdUnitId, out var unit) && unit.State == UnitState.Showing)
        {
            unit.State = UnitState.Idle;
            unit.Info = null;
            unit.Creative = null;
        }
        Network.EndShow(ad);
        Network.Soon("hidden", () => Hidden?.Invoke(ad.AdUnitId, ad.Info));
    }

    private Unit UnitOf(string adUnitId)
    {
        if (!_units.TryGetValue(adUnitId, out var unit)) _units[adUnitId] = unit = new Unit();
        return unit;
    }
}

/// <summary>Full-screen ads shown between moments of play; closable once they have run.</summary>
public sealed class InterstitialAds : FullScreenAds
{
    internal InterstitialAds(AdNetwork network) : base(network, AdFormat.Interstitial) { }

    private protected override float DurationOf() => Network.Settings.InterstitialSeconds;
}

/// <summary>Videos that pay a reward when watched to the end.</summary>
public sealed class RewardedAds : FullScreenAds
{
    /// <summary>What every rewarded unit of this network reports as its reward.</summary>
    public static readonly AdReward DefaultReward = new("coins", 1);

    internal RewardedAds(AdNetwork network) : base(network, AdFormat.Rewarded) { }

    /// <summary>The video ran to its end; raised before it is hidden.</summary>
    public event Action<string, AdReward, AdInfo>? RewardReceived;

    private protected override float DurationOf() => Network.Settings.RewardedSeconds;

    internal override void Completed(ShownAd ad) =>
        Network.Soon("reward received", () => RewardReceived?.Invoke(ad.AdUnitId, DefaultReward, ad.Info));
}
