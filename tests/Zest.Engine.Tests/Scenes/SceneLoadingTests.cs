/*
 * Exercises scene loading on a headless engine: by index or name, inside and outside a frame,
 * asynchronous, failing, nested and kept-object loads. The constructor registers three scenes at
 * build indexes 0 to 2, and since xUnit builds a new instance for each test, the tests start from
 * that same set with nothing loaded. A test asks the scene manager for a load, steps frames where
 * the load has to wait for one, and then reads the outcome from live object names, the journal of
 * hook calls and the captured log. Journal and log are reached through the test's own engine, so
 * tests share no state.
 */
using Zest.Engine.Tests.Core;

namespace Zest.Engine.Tests.Scenes;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly TestEngine _test = new();

    public SceneLoadingTests()
    {
        // The nested child makes this scene three objects deep in the name list, and only the root
        // carries a probe, so journal lines about the lobby come from "lobby root" alone.
        Scenes.Register(0, "Lobby", scene =>
        {
            scene.CreateObject("lobby root").AddComponent<HookProbe>();
            scene.CreateObject("lobby other").CreateChild("lobby child");
        });
        Scenes.Register(1, "Return", scene => scene.CreateObject("return root").AddComponent<HookProbe>());
        // One object is created before the exception, so a test can check that a half-finished
        // build is cleared by the next load.
        Scenes.Register(2, "Broken", scene =>
        {
            scene.CreateObject("half built");
            throw new InvalidOperationException("scene boom");
        });
    }

    private Engine Engine => _test.Engine;

    private SceneManager Scenes => _test.Engine.Scenes;

    private List<string> Lines => Journal.Of(Engine).Lines;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Destroyed objects are skipped because they may still be listed, and the names are sorted, so
    /// expected arrays must be written in sorted order and not in creation order.
    /// </summary>
    private string[] ObjectNames() => Engine.Objects.Where(o => !o.IsDestroyed).Select(o => o.Name).Order().ToArray();

    [Theory]
    [InlineData(null, "Lobby")]
    [InlineData("Return", "Return")]
    [InlineData("Nowhere", "Lobby")]
    public void TheFirstSceneIsTheNamedStartSceneElseTheLowestBuildIndex(string? start, string expected)
    {
        // Index 5 is above the others, so with no start scene, or an unknown one, the lowest index
        // 0 still wins and gives "Lobby".
        Scenes.Register(5, "Menu", _ => { });
        Scenes.StartScene = start;

        Assert.Equal(expected, Scenes.FirstScene?.Name);
    }

    [Fact]
    public void WithNothingRegisteredThereIsNoFirstScene()
    {
        using var empty = new TestEngine();
        empty.Engine.Scenes.StartScene = "Menu";

        Assert.Null(empty.Engine.Scenes.FirstScene);
    }

    [Fact]
    public void LoadingByIndexOrNameOutsideAFrameReplacesTheScenesAtOnce()
    {
        Assert.True(Scenes.Load(0));
        Assert.Equal(["lobby child", "lobby other", "lobby root"], ObjectNames());
        Assert.Equal("Lobby", Scenes.ActiveScene?.Name);
        // Created hooks wait for the whole scene to be built.
        Assert.Equal(["lobby root.created", "lobby root.enabled"], Lines);

        Assert.True(Scenes.Load("Return"));
        Assert.Equal(["return root"], ObjectNames());
        Assert.Equal(1, Assert.Single(Scenes.Loaded).BuildIndex);
        Assert.Contains("lobby root.destroyed", Lines);
    }

    /// <summary>
    /// Asks for a load from inside a frame and notes at once whether the old scene is still alive.
    /// </summary>
    private sealed class Loader : Component
    {
        public string? Scene;
        public bool OldSceneStillThere;

        protected internal override void OnUpdate()
        {
            if (Scene is null) return;
            Scenes.Load(Scene);
            // Cleared after one request, because this component survives the load and would
            // otherwise ask again in the next update.
            Scene = null;
            // The pattern is false both when nothing is found and when the object found is already
            // destroyed.
            OldSceneStillThere = Engine.Find("lobby root") is { IsDestroyed: false };
        }
    }

    [Fact]
    public void LoadingDuringAFrameReplacesTheScenesAtItsEnd()
    {
        Scenes.Load(0);
        var loader = Engine.CreateObject("loader");
        // The loader must outlive the load it starts, or its recorded flag could not be read from
        // a live object afterwards.
        Scenes.KeepAcrossLoads(loader);
        loader.AddComponent<Loader>().Scene = "Return";
        // Drops the lines from building the lobby, so the checks below see only what the stepped
        // frames wrote.
        Lines.Clear();

        _test.Step(1);

        Assert.True(loader.GetComponent<Loader>()!.OldSceneStillThere);
        Assert.Equal(["loader", "return root"], ObjectNames());
        // The old scene finished its frame before it went; the new one starts next frame.
        Assert.True(Lines.IndexOf("lobby root.late") < Lines.IndexOf("lobby root.destroyed"));
        Assert.Equal(["return root.created", "return root.enabled"], Lines.Where(l => l.StartsWith("return", StringComparison.Ordinal)));
        _test.Step(1);
        Assert.Contains("return root.start", Lines);
    }

    [Theory]
    [InlineData(7, null, "build index 7")]
    [InlineData(-1, null, "build index -1")]
    [InlineData(null, "Nowhere", "'Nowhere'")]
    [InlineData(null, "lobby", "'lobby'")]   // names are case-sensitive
    public void AMissingSceneIsLoggedAndTheLoadedSceneStays(int? index, string? name, string expected)
    {
        Scenes.Load(0);
        // Each row fills either the index or the name, and that picks the overload; the name is
        // only used when the index is null.
        var loaded = index is { } i ? Scenes.Load(i) : Scenes.Load(name!);
        // A frame is run before checking, so a load that was merely postponed would show up too.
        _test.Step(1);

        Assert.False(loaded);
        var error = Assert.Single(_test.LogSink.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(expected, error.Message);
        Assert.Equal("Lobby", Scenes.ActiveScene?.Name);
        Assert.Contains("lobby root", ObjectNames());
    }

    [Fact]
    public void ASceneThatThrowsWhileBuildingIsLoggedAndTheGameGoesOn()
    {
        Scenes.Load(0);
        // The result is true although the build throws: it tells that the scene was found, not
        // that it was built without error.
        Assert.True(Scenes.Load("Broken"));
        Assert.True(_test.LogSink.Contains(LogLevel.Error, "scene boom"));
        _test.Step(1);
        Assert.True(Scenes.Load(1));
        // "half built" must be gone as well, so the broken scene is replaced like any other.
        Assert.Equal(["return root"], ObjectNames());
    }

    [Fact]
    public void AnAsynchronousLoadHoldsAtNineTenthsUntilActivationIsAllowed()
    {
        Scenes.Load(0);
        var op = Scenes.LoadAsync("Return");
        // Set before the first frame runs, so the load has no chance to activate on its own.
        op.AllowActivation = false;
        var completions = 0;
        op.Completed += _ => completions++;

        var progress = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            _test.Step(1);
            progress.Add(op.Progress);
        }

        // A sequence equal to its own sorted copy never falls, though neighbouring values may be
        // the same.
        Assert.Equal(progress.Order(), progress);             // it only climbs
        Assert.Equal(0.9f, progress[^1]);
        // Skipping five samples gives the load at most six frames to reach 0.9; from the sixth on
        // it must stay there.
        Assert.All(progress.Skip(5), p => Assert.Equal(0.9f, p));
        Assert.False(op.IsDone);
        Assert.Equal(0, completions);
        Assert.Equal("Lobby", Scenes.ActiveScene?.Name);

        op.AllowActivation = true;
        _test.Step(1);

        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completions);
        Assert.Equal(["return root"], ObjectNames());

        // Further frames show that completion is raised once and not again in each later frame.
        _test.Step(3);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void AnAsynchronousLoadWithActivationAllowedFinishesWithinAFewFrames()
    {
        var op = Scenes.LoadAsync("Lobby");
        // The frame limit turns a load that never finishes into a failed assertion instead of an
        // endless loop.
        for (var i = 0; i < 10 && !op.IsDone; i++) _test.Step(1);
        Assert.True(op.IsDone);
        Assert.Contains("lobby root", ObjectNames());
    }

    [Fact]
    public void AnAsynchronousLoadOfAnUnknownNameFailsAndIsLogged()
    {
        Scenes.Load(0);
        var op = Scenes.LoadAsync("Nowhere");
        var completions = 0;
        op.Completed += _ => completions++;
        _test.Step(3);

        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Equal(1, completions);   // a handler added after the end still hears of it
        Assert.True(_test.LogSink.Contains(LogLevel.Error, "'Nowhere'"));
        Assert.Contains("lobby root", ObjectNames());
    }

    [Fact]
    public void AnObjectKeptAcrossLoadsSurvivesWithItsChildrenAndKeepsRunning()
    {
        Scenes.Load(0);
        var kept = Engine.Find("lobby child")!;
        Scenes.KeepAcrossLoads(kept);   // keeping a child keeps its whole root
        kept.AddComponent<HookProbe>();

        // Two loads in a row show that being kept is lasting and not used up by the first one.
        Scenes.Load(1);
        Scenes.Load(0);

        Assert.False(kept.IsDestroyed);
        Assert.Equal("lobby other/lobby child", kept.Transform.Path);
        // One "lobby other" is the kept root of the child, the other was built by the second lobby
        // load; both are live side by side.
        Assert.Equal(2, Engine.Objects.Count(o => o.Name == "lobby other"));
        Lines.Clear();
        _test.Step(1);
        Assert.Contains("lobby child.update", Lines);
    }

    [Fact]
    public void UnloadingByIndexRemovesThatScenesObjects()
    {
        Scenes.Load(0);
        var kept = Engine.CreateObject("kept");
        Scenes.KeepAcrossLoads(kept);

        Assert.True(Scenes.Unload(0));
        Assert.Equal(["kept"], ObjectNames());
        Assert.Empty(Scenes.Loaded);

        // The scene is already gone, so a second unload returns false and logs the index instead
        // of throwing.
        Assert.False(Scenes.Unload(0));
        Assert.True(_test.LogSink.Contains(LogLevel.Error, "build index 0"));

        // New objects go to a fresh scene.
        Assert.NotNull(Engine.CreateObject("after").Scene);
    }

    /// <summary>
    /// Requests a load from its created hook and leaves a journal line each time, so repeated
    /// builds can be counted.
    /// </summary>
    private sealed class LoadsOnCreated : Component
    {
        public int Target;

        protected internal override void OnCreated()
        {
            Journal.Of(Engine).Add($"{Name} created");
            Scenes.Load(Target);
        }
    }

    [Fact]
    public void ALoadAskedForWhileASceneIsBuiltRunsAfterThatBuild()
    {
        Scenes.Register(3, "Hop", scene =>
        {
            scene.CreateObject("hop first");
            // The request is held until this build returns. "hop second" is therefore still
            // created in the old scene and goes away with it when "Return" takes over.
            Scenes.Load(1);
            scene.CreateObject("hop second");
        });

        Scenes.Load(3);

        Assert.Equal("Return", Scenes.ActiveScene?.Name);
        Assert.Equal(["return root"], ObjectNames());
        // Catches objects left attached to a scene that has been unloaded.
        Assert.All(Engine.Objects, o => Assert.True(o.Scene.IsLoaded));
    }

    [Fact]
    public void ASceneThatKeepsLoadingItselfDoesNotHangTheGame()
    {
        // Each build creates a component that asks for the same scene again, so running every
        // request immediately would never end.
        Scenes.Register(4, "Loop", scene => scene.CreateObject("looper").AddComponent<LoadsOnCreated>().Target = 4);

        Scenes.Load(4);
        _test.Step(2);

        Assert.Equal("Loop", Scenes.ActiveScene?.Name);
        Assert.Equal(["looper"], ObjectNames());
        // At least 2 proves that the reload really happens; the ceiling of 100 proves that the
        // chain is bounded within one load and two frames.
        Assert.InRange(Lines.Count(l => l == "looper created"), 2, 100);
    }
}
