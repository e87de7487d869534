using Zest.Engine;
using Zest.Engine.UI;
using Zest.Game.Content;
using Zest.Game.Menu;

namespace Zest.Game.Tests.Menu;

/// <summary>
/// One engine showing the main menu scene, beside a plain scene of build index 0 and a plain "Next" scene the menu
/// can load, stepped frame by frame. Settings live in memory unless a file is named.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public const string NextScene = "Next";
    public const string ZeroScene = "Zero";

    public MenuFixture(bool withExtras = true, string? settingsPath = null, Action<Zest.Engine.Engine>? beforeLoad = null)
    {
        Engine = new Zest.Engine.Engine(new EngineOptions { Seed = 1, LogSinks = [Log], SettingsPath = settingsPath });
        Engine.Scenes.Register(0, ZeroScene, scene => scene.CreateObject("zero"));
        Engine.Scenes.Register(GameSetup.MenuBuildIndex, GameSetup.MenuSceneName, scene => Menu = MenuScene.Build(scene, withExtras));
        Engine.Scenes.Register(9, NextScene, scene => scene.CreateObject("next"));
        for (var i = 0; i < ExtrasScenes.All.Count; i++) Engine.Scenes.Register(10 + i, ExtrasScenes.All[i].Name, ExtrasScenes.All[i].Build);
        beforeLoad?.Invoke(Engine);
        Engine.Scenes.Load(GameSetup.MenuSceneName);
        Step();
    }

    public Zest.Engine.Engine Engine { get; }

    public CapturingLogSink Log { get; } = new();

    public MainMenuNew Menu { get; private set; } = null!;

    public string SceneName => Assert.Single(Engine.Scenes.Loaded).Name;

    public IEnumerable<LogEntry> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.Tick(Frame);
    }

    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Calls an operation of the menu between frames, as a button would.</summary>
    public void Do(Action action) => Engine.Run(action);

    /// <summary>Clicks the shown button with this label or object name.</summary>
    public void Press(string label)
    {
        var button = Engine.UI.FindButton(label) ?? throw new InvalidOperationException($"No shown button '{label}'.");
        Engine.Run(button.Click);
        Step();
    }

    public bool Shown(GameObject o) => o.ActiveInHierarchy;

    public void Dispose() => Engine.Dispose();
}
