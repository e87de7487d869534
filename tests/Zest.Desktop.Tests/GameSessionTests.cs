/*
 * Builds headless game sessions inside the test process and checks which scene they open, how they
 * handle bad options and in what order they close. NewSession makes each session with a fixed seed
 * and a capturing log, so a test can look for the error that a bad option or a failing layer
 * should leave. Frames are driven by hand through BeforeFrame, Tick and AfterFrame, in that order.
 * For closing and layer failures, small recording helpers append to a list, whose order is what
 * the test checks.
 */
namespace Zest.Desktop.Tests;

using Zest.Desktop.CommandLine;
using Zest.Desktop.Demo;
using Zest.Desktop.DevConsole;
using Zest.Desktop.FrontEnd;
using Zest.Desktop.Hosting;
using Zest.Engine;

public class GameSessionTests
{
    /// <summary>
    /// Tells a test when its object is destroyed. Said must be set right after the component is
    /// added, because the hook appends to it and it starts out null.
    /// </summary>
    private sealed class Farewell : Component
    {
        public List<string> Said { get; set; } = null!;

        protected override void OnDestroyed() => Said.Add("goodbye from " + Name);
    }

    /// <summary>
    /// Appends a word for each call it gets. Layers and components can share one list, which then
    /// shows the order of calls across all of them.
    /// </summary>
    private sealed class RecordingLayer(List<string> calls, bool throws = false) : IFrontEndLayer
    {
        public void BeforeTick(Engine engine)
        {
            // Recorded before the throw, so a failing layer's call still shows up in the list.
            calls.Add("before");
            if (throws) throw new InvalidOperationException("device unplugged");
        }

        public void Draw3D(Engine engine, DrawContext3D context) => calls.Add("draw3d");

        public void Draw2D(Engine engine, int width, int height) => calls.Add("draw2d");

        public void AfterFrame(Engine engine) => calls.Add("after");

        public void Dispose() => calls.Add("dispose");
    }

    [Fact]
    public void The_scene_option_picks_the_first_scene_by_name()
    {
        var log = new CapturingLogSink();
        using var session = NewSession(new LaunchOptions { Headless = true, Scene = DemoScene.Name }, log);

        // Single also proves that no other scene was loaded beside the one asked for.
        Assert.Equal(DemoScene.Name, Assert.Single(session.Engine.Scenes.Loaded).Name);
        Assert.NotNull(session.Engine.Find("Red Box"));
    }

    [Fact]
    public void Without_a_scene_option_the_game_starts_on_the_scene_it_names_first_while_the_match_keeps_index_0()
    {
        var log = new CapturingLogSink();
        // With demo set to false the scene option stays null, so the game makes its own choice;
        // otherwise NewSession would fill in the demo scene.
        using var session = NewSession(new LaunchOptions { Headless = true }, log, demo: false);

        var first = Assert.Single(session.Engine.Scenes.Loaded);
        Assert.Equal(Zest.Game.GameSetup.MenuSceneName, first.Name);
        // The scene opened first and the scene at index 0 are separate matters: the menu opens,
        // while index 0 stays with the match scene.
        Assert.NotEqual(0, first.BuildIndex);
        Assert.Contains((0, Zest.Game.GameSetup.MatchSceneName), session.Engine.Scenes.Registered);
        Assert.Contains((1, Zest.Game.GameSetup.ReturnSceneName), session.Engine.Scenes.Registered);
    }

    [Fact]
    public void The_scene_option_still_opens_the_match_scene_directly()
    {
        var log = new CapturingLogSink();
        using var session = NewSession(new LaunchOptions { Headless = true, Scene = Zest.Game.GameSetup.MatchSceneName }, log);

        Assert.Equal(Zest.Game.GameSetup.MatchSceneName, Assert.Single(session.Engine.Scenes.Loaded).Name);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_the_first_scene_loads_instead()
    {
        var log = new CapturingLogSink();
        using var session = NewSession(new LaunchOptions { Headless = true, Scene = "Nowhere" }, log);

        // The bad name must be reported, and the session must still end up with one loaded scene,
        // the menu.
        Assert.True(log.Contains(LogLevel.Error, "Scene 'Nowhere' is not registered"));
        Assert.Equal(Zest.Game.GameSetup.MenuSceneName, Assert.Single(session.Engine.Scenes.Loaded).Name);
    }

    [Fact]
    public void A_missing_exec_file_is_logged_and_the_game_runs()
    {
        var log = new CapturingLogSink();
        using var session = NewSession(new LaunchOptions { Headless = true, ExecPath = "/nonexistent/zest/script.txt" }, log);

        // One full frame by hand, after which Frames must be 1: the unreadable script has not
        // stopped the loop.
        session.BeforeFrame();
        session.Tick(1f / 60f);
        session.AfterFrame(1f / 60f);

        Assert.True(log.Contains(LogLevel.Error, "cannot read script '/nonexistent/zest/script.txt'"));
        Assert.Equal(1, session.Frames);
    }

    [Fact]
    public void Closing_gives_every_component_its_destroyed_hook_after_the_layers_close()
    {
        var said = new List<string>();
        var log = new CapturingLogSink();
        // Not declared with using, because the test closes the session itself and then inspects
        // what closing recorded.
        var session = NewSession(new LaunchOptions { Headless = true }, log);
        session.AddLayers([new RecordingLayer(said)]);
        var player = session.Engine.CreateObject("Player");
        player.AddComponent<Farewell>().Said = said;
        session.BeforeFrame();
        session.Tick(1f / 60f);
        session.AfterFrame(1f / 60f);
        // The frame has already recorded the layer's "before" and "after"; clearing them leaves
        // only the calls made by closing.
        said.Clear();

        session.Dispose();

        // Layers go first, while the engine's objects still exist; the components get their hook
        // after that.
        Assert.Equal(["dispose", "goodbye from Player"], said);
        Assert.True(player.IsDestroyed);
    }

    [Fact]
    public void A_failing_layer_is_logged_and_the_other_layers_still_run()
    {
        var calls = new List<string>();
        var log = new CapturingLogSink();
        // The session is disposed when the method ends, after the assertions, so "dispose" is not
        // yet in the list they check.
        using var session = NewSession(new LaunchOptions { Headless = true }, log);
        session.AddLayers([new RecordingLayer(calls, throws: true), new RecordingLayer(calls)]);

        session.BeforeFrame();
        session.Tick(1f / 60f);
        session.AfterFrame(1f / 60f);

        // Each step reaches both layers before the next begins. The first layer throws in its
        // "before", yet the second still gets its own, and the failing one is still called after
        // the frame. No draw calls appear, since these three methods draw nothing here.
        Assert.Equal(["before", "before", "after", "after"], calls);
        Assert.True(log.Contains(LogLevel.Error, "failed before the frame: device unplugged"));
    }

    /// <summary>A session on the desktop's demo scene unless the options name one or <paramref name="demo"/> is false.</summary>
    private static GameSession NewSession(LaunchOptions options, CapturingLogSink log, bool demo = true) =>
        new(options with
        {
            Seed = 5,
            Profile = "desktop-tests",
            Scene = demo ? options.Scene ?? DemoScene.Name : options.Scene,
            // Nothing listens there: the game's scene must not start services inside the test process.
            ServicesUrl = new Uri("http://127.0.0.1:9"),
        }, new HeadlessConsoleHost(), [log]);
}
