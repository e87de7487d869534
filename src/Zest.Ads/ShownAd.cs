namespace Zest.Ads;

/// <summary>
/// The full-screen ad on screen, as the front end draws it: it covers the game, counts down, and offers a close
/// control. An interstitial can be closed once its time has run; a rewarded video can be closed at any time but
/// pays only when it has run to its end.
/// </summary>
public sealed class ShownAd
{
    private readonly FullScreenAds _owner;

    internal ShownAd(FullScreenAds owner, AdInfo info, AdCreative creative, float duration)
    {
        _owner = owner;
        Info = info;
        Creative = creative;
        Duration = duration;
    }

    public AdInfo Info { get; }

    public AdFormat Format => Info.Format;

    public string AdUnitId => Info.AdUnitId;

    public AdCreative Creative { get; }

    /// <summary>Real seconds the ad runs.</summary>
    public float Duration { get; }

    /// <summary>Real seconds it has been on screen.</summary>
    public float Elapsed { get; private set; }

    public float Remaining => MathF.Max(0f, Duration - Elapsed);

    /// <summary>True once it has run to its end.</summary>
    public bool Completed => Elapsed >= Duration;

    public bool IsClosed { get; private set; }

    public bool CanClose => !IsClosed && (Format == AdFormat.Rewarded || Completed);

    /// <summary>What the countdown says.</summary>
    public string CountdownText
    {
        get
        {
            var seconds = (int)MathF.Ceiling(Remaining);
            if (Format == AdFormat.Rewarded) return Completed ? "Reward granted" : $"Reward in {seconds} s";
            return Completed ? "" : $"Close in {seconds} s";
        }
    }

    /// <summary>The close control was used; false while it cannot be (an interstitial still counting down).</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        IsClosed = true;
        _owner.Closed(this);
        return true;
    }

    /// <summary>Runs the ad on by real seconds; true in the step that completes it.</summary>
    internal bool Advance(float seconds)
    {
        if (IsClosed || Completed || !(seconds > 0f) || !float.IsFinite(seconds)) return false;
        Elapsed += seconds;
        return Completed;
    }
}
