namespace Zest.Desktop.Ads;

using Zest.Ads;
using Zest.Desktop.DevConsole;

/// <summary>
/// The console's <c>press</c> while a full-screen ad covers the screen: "Close" uses its close control, and the
/// game's buttons under it cannot be pressed, as a player's finger could not reach them.
/// </summary>
internal static class AdConsoleCommands
{
    public const string CloseLabel = "Close";

    public static void Attach(ConsoleExecutor console, AdNetwork ads)
    {
        var press = console.Press;
        console.Press = label =>
        {
            if (ads.Showing is not { } ad) return press?.Invoke(label) ?? ConsoleReply.NotAvailable("press", "no on-screen interface");
            if (label != CloseLabel) return ConsoleReply.Fail($"press: an ad covers the screen; press {CloseLabel} first");
            if (!ad.Close()) return ConsoleReply.Fail($"press: the ad cannot be closed yet ({ad.CountdownText})");
            return ConsoleReply.Ok($"closed the {(ad.Format == AdFormat.Rewarded ? "rewarded video" : "interstitial")}");
        };
    }
}
