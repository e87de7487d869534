using Zest.Ads;
using Zest.Engine;

namespace Zest.Game.Ads;

/// <summary>How a component reaches the ad network of its engine.</summary>
public static class AdPlatform
{
    /// <summary>The ad network, or null on an engine that has none (tests of other parts, tools).</summary>
    public static AdNetwork? Ads(this Component component) => component.Engine.Services.Get<AdNetwork>();
}
