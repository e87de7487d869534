namespace Zest.Ads;

public enum AdFormat { Banner, Interstitial, Rewarded }

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition { TopLeft, TopCenter, TopRight, Centered, BottomLeft, BottomCenter, BottomRight }

public enum AdErrorCode
{
    /// <summary>The server answered but had no ad for this request.</summary>
    NoFill = 204,

    /// <summary>The request did not get an answer.</summary>
    NetworkError = -1009,

    /// <summary>The SDK was asked for ads before it was initialised.</summary>
    NotInitialized = -5601,

    /// <summary>The ad-unit id is not one the network issues.</summary>
    InvalidAdUnitId = -5602,

    /// <summary>Show was asked of an ad that is not loaded.</summary>
    NotReady = -5603,

    /// <summary>Show was asked while another full-screen ad is on screen.</summary>
    AlreadyShowing = -5604,
}

/// <summary>What the network tells about one ad it served.</summary>
public sealed record AdInfo(string AdUnitId, AdFormat Format, string NetworkName, string CreativeId, double Revenue);

public sealed record AdError(AdErrorCode Code, string Message);

/// <summary>The reward that the network reports for a watched rewarded ad.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>The outcome of initialising the SDK.</summary>
public sealed record SdkConfiguration(bool IsSuccessfullyInitialized, string UserId);
