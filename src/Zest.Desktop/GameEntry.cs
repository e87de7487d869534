namespace Zest.Desktop;

using Zest.Desktop.CommandLine;
using Zest.Desktop.Demo;
using Zest.Engine;
using Zest.Engine.Settings;
using Zest.Game;

/// <summary>
/// Where the game meets the desktop: registers the game's scenes and platforms on a freshly made engine, before
/// the first scene loads. The scene the game names as its first (the main menu) loads unless
/// <c>--scene</c> names another; the desktop's own demo scene stays reachable as <c>--scene Demo</c>.
/// </summary>
public static class GameEntry
{
    public static void Configure(Engine engine, LaunchOptions options)
    {
        GameSetup.Configure(engine, new GameLaunchOptions
        {
            ServicesEndpoint = options.ServicesUrl,
            SessionTokenPath = SessionTokenPathFor(options.Profile),
            AdsFillRate = options.AdsFill,
            AdsFailureRate = options.AdsFail,
        });
        DemoScene.Register(engine);
    }

    /// <summary>The profile's sign-in session sits beside its settings file, in a file of its own.</summary>
    public static string SessionTokenPathFor(string profile) =>
        Path.ChangeExtension(SettingsStore.DefaultPathFor(profile), ".session");
}
