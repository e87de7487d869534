namespace Zest.Desktop;

using Zest.Desktop.CommandLine;
using Zest.Desktop.Demo;
using Zest.Engine;
using Zest.Engine.Settings;
using Zest.Game;
using Zest.Online.Hosting;

/// <summary>
/// Where the game meets the desktop: registers the game's scenes and platforms on a freshly made engine, before
/// the first scene loads. The scene the game names as its first (the main menu) loads unless
/// <c>--scene</c> names another; the desktop's own demo scene stays reachable as <c>--scene Demo</c>.
/// </summary>
public static class GameEntry
{
    /// <param name="profileInUse">Another running game holds the profile (<see cref="ProfileLockPathFor"/>).</param>
    public static void Configure(Engine engine, LaunchOptions options, bool profileInUse = false)
    {
        GameSetup.Configure(engine, new GameLaunchOptions
        {
            ServicesEndpoint = options.ServicesUrl,
            SessionTokenPath = SessionTokenPathFor(options.Profile),
            ProfileInUse = profileInUse,
            AdsFillRate = options.AdsFill,
            AdsFailureRate = options.AdsFail,
            ServicesInBackground = BackgroundServicesFor(),
        });
        DemoScene.Register(engine);
        CharacterLineup.Register(engine);
    }

    /// <summary>
    /// The default services run as <c>serve</c> of this same program, logging beside the profiles; null when
    /// this process cannot name its own program (the services then start inside it).
    /// </summary>
    public static BackgroundServices? BackgroundServicesFor()
    {
        var executable = Environment.ProcessPath;
        if (string.IsNullOrEmpty(executable)) return null;
        var arguments = new List<string>();
        if (Path.GetFileNameWithoutExtension(executable) == "dotnet")
        {
            var assembly = typeof(GameEntry).Assembly.Location;
            if (string.IsNullOrEmpty(assembly)) return null;
            arguments.Add(assembly);
        }
        var folder = Path.GetDirectoryName(SettingsStore.DefaultPathFor("default"))!;
        var log = Path.Combine(folder, $"services-{DefaultServices.HttpPort}.log");
        return new BackgroundServices(executable, arguments, log, DefaultServices.IdleExit);
    }

    /// <summary>
    /// The graphics quality level the run will draw at once its first scene starts, known before the window opens
    /// (the window's multisample buffer is chosen then): <c>--quality</c>, else for a run that opens the main
    /// menu the preset the menu stored ("zes" 0, "low" 1, "hig" 2; none means the menu's default, 1), else the
    /// engine's default level. A wrong guess costs only anti-aliasing or speed, never the level itself.
    /// </summary>
    public static int StartQualityLevel(LaunchOptions options)
    {
        if (options.Quality is { } pinned) return pinned;
        var opensMenu = options.Scene is null || options.Scene == GameSetup.MenuSceneName;
        if (!opensMenu) return new Zest.Engine.Rendering.QualitySettings().QualityLevel;
        var stored = new SettingsStore(SettingsStore.DefaultPathFor(options.Profile), new Log())
            .Get(Zest.Game.Common.GameSettings.GraphicsPreset);
        return stored switch { "zes" => 0, "hig" => 2, _ => 1 };
    }

    /// <summary>The file a running game locks to mark the profile as open.</summary>
    public static string ProfileLockPathFor(string profile) =>
        Zest.Game.Common.ProfileLock.PathFor(SettingsStore.DefaultPathFor(profile));

    /// <summary>The profile's sign-in session sits beside its settings file, in a file of its own.</summary>
    public static string SessionTokenPathFor(string profile) =>
        Path.ChangeExtension(SettingsStore.DefaultPathFor(profile), ".session");
}
