using Zest.Ads;
using Zest.Engine;
using Zest.Game.Common;
using Zest.Game.Content;

namespace Zest.Game;

/// <summary>What the launcher tells the game about this process.</summary>
public sealed record GameLaunchOptions
{
    /// <summary>The online services named on the command line; null for the machine's default with the embedded fallback.</summary>
    public Uri? ServicesEndpoint { get; init; }

    /// <summary>Where this profile's sign-in session is kept; null keeps it for this run only.</summary>
    public string? SessionTokenPath { get; init; }

    /// <summary>
    /// True when another running game has this profile open: this game then signs in as a player of its own for
    /// the run (its session is not stored), so the two are two players in one match, and says so on the lobby console.
    /// </summary>
    public bool ProfileInUse { get; init; }

    /// <summary>How to start the default services as a process of their own; null starts them inside the game.</summary>
    public Zest.Online.Hosting.BackgroundServices? ServicesInBackground { get; init; }

    /// <summary>Share of ad requests that get an ad (<c>--ads-fill</c>); null keeps the settings file's or the default.</summary>
    public float? AdsFillRate { get; init; }

    /// <summary>Share of ad requests that fail (<c>--ads-fail</c>); null keeps the settings file's or the default.</summary>
    public float? AdsFailureRate { get; init; }
}

/// <summary>Puts the game into an engine: its scenes in build order and the platforms its components reach (online services, ad network).</summary>
public static class GameSetup
{
    public const string MatchSceneName = "Match";
    public const string ReturnSceneName = "Return";
    public const string MenuSceneName = "Menu";

    /// <summary>Build index of the menu; the match keeps 0 and the return scene 1, which the game loads by index.</summary>
    public const int MenuBuildIndex = 2;

    /// <summary>Registers the scenes and the online services; the caller then loads the first scene.</summary>
    public static void Configure(Zest.Engine.Engine engine, GameLaunchOptions options)
    {
        RegisterScenes(engine);
        var sessionPath = options.ProfileInUse ? null : options.SessionTokenPath;
        engine.Services.Set<IOnlinePlatform>(
            new OnlinePlatform(options.ServicesEndpoint, new SessionTokenFile(sessionPath, m => engine.Log.Warning(m)), engine.Log,
                options.ServicesInBackground));
        if (options.ProfileInUse) engine.Services.Set(new SharedProfile());
        engine.Services.Set(new AdNetwork(engine, AdSettings(engine, options)));
    }

    /// <summary>The profile's ad settings, with the command line's rates over them.</summary>
    public static AdNetworkSettings AdSettings(Zest.Engine.Engine engine, GameLaunchOptions options)
    {
        var settings = AdNetworkSettings.FromStore(engine.Settings, engine.Log);
        if (options.AdsFillRate is { } fill) settings.FillRate = fill;
        if (options.AdsFailureRate is { } fail) settings.FailureRate = fail;
        return settings;
    }

    /// <summary>The scenes alone, for engines whose platforms a test supplies. A fresh start opens the menu.</summary>
    public static void RegisterScenes(Zest.Engine.Engine engine)
    {
        engine.Scenes.Register(0, MatchSceneName, MatchScene.Build);
        engine.Scenes.Register(1, ReturnSceneName, ReturnScene.Build);
        engine.Scenes.Register(MenuBuildIndex, MenuSceneName, scene => MenuScene.Build(scene, withExtras: true));
        for (var i = 0; i < ExtrasScenes.All.Count; i++)
        {
            engine.Scenes.Register(MenuBuildIndex + 1 + i, ExtrasScenes.All[i].Name, ExtrasScenes.All[i].Build);
        }
        engine.Scenes.StartScene = MenuSceneName;
    }
}
