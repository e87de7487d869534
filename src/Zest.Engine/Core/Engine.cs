using System.Numerics;
using Zest.Engine.Animation;
using Zest.Engine.Audio;
using Zest.Engine.Diagnostics;
using Zest.Engine.Input;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;
using Zest.Engine.Settings;
using Zest.Engine.UI;

namespace Zest.Engine;

/// <summary>Options of a new engine.</summary>
public sealed class EngineOptions
{
    /// <summary>Seed of the engine's random draws.</summary>
    public int Seed { get; init; }

    /// <summary>Settings file of this profile; null keeps settings in memory only.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>Where the diagnostic log goes; standard error when empty.</summary>
    public ILogSink[] LogSinks { get; init; } = [];

    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>Local date and time for time stamps; the machine's own clock when null.</summary>
    public ILocalClock? LocalClock { get; init; }

    /// <summary>A monotonic timestamp for the frame timings (the host's stopwatch); none keeps no timings.</summary>
    public Func<long>? Timestamp { get; init; }

    /// <summary>Ticks of <see cref="Timestamp"/> per second.</summary>
    public long TimestampFrequency { get; init; }
}

/// <summary>A part of another layer (the networking layer, for one) that runs at fixed points of the frame.</summary>
public interface IFrameSystem
{
    /// <summary>Right after input is latched: deliver what arrived.</summary>
    void OnFrameStart();

    /// <summary>After the after-frame hooks: send what is due.</summary>
    void OnFrameEnd();
}

/// <summary>
/// One engine instance: its scenes, objects, clock, scheduled calls, sequences, physics, input,
/// UI, audio, animation, settings, log and random. Nothing is static, so several engines (peers)
/// run side by side in one process.
/// </summary>
public sealed class Engine : IDisposable
{
    /// <summary>Longest stretch of game time that one frame feeds to fixed steps.</summary>
    public const float MaximumFrameStep = 1f / 3f;

    private const int MaximumDestroyPasses = 16;

    private readonly List<IFrameSystem> _frameSystems = new();
    // Iterated instead of the list so a system may add or remove systems mid-frame without a copy per frame.
    private IFrameSystem[] _frameSystemSnapshot = [];
    private readonly List<(double Due, GameObject Target)> _delayedDestroys = new();
    private readonly List<GameObject> _pendingDestroys = new();
    private readonly List<Component> _pendingComponentDestroys = new();
    private double _fixedAccumulator;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.LogSinks.Length > 0 ? new Log(options.LogSinks) : new Log(new StandardErrorLogSink());
        Time = new Clock { FixedDeltaTime = options.FixedDeltaTime };
        Random = new EngineRandom(options.Seed);
        LocalClock = options.LocalClock ?? new SystemLocalClock();
        Timings = new FrameTimings(options.Timestamp, options.TimestampFrequency);
        Context = new MainThreadContext(Log);
        Lifecycle = new ComponentLifecycle(this);
        Scheduler = new Scheduler(this);
        Sequences = new SequenceRunner(this);
        Scenes = new SceneManager(this);
        Settings = new SettingsStore(options.SettingsPath, Log);
        Screen = new Screen();
        Render = new RenderSettings();
        Quality = new QualitySettings(Log);
        Input = new InputState(this);
        UI = new UiSystem(this);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(this);
        Animation = new AnimationSystem(this);
    }

    public Log Log { get; }

    public Clock Time { get; }

    /// <summary>How long each part of the frame took (kept only when the host gave a timestamp source).</summary>
    public FrameTimings Timings { get; }

    public EngineRandom Random { get; }

    /// <summary>Local date and time of day, for time stamps shown to players.</summary>
    public ILocalClock LocalClock { get; }

    public MainThreadContext Context { get; }

    public SceneManager Scenes { get; }

    public SettingsStore Settings { get; }

    public Screen Screen { get; }

    public RenderSettings Render { get; }

    public QualitySettings Quality { get; }

    public InputState Input { get; }

    public UiSystem UI { get; }

    public PhysicsWorld Physics { get; }

    public AudioSystem Audio { get; }

    public AnimationSystem Animation { get; }

    /// <summary>Objects other layers hang on this engine (service clients, the network manager), by type.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>True while <see cref="Tick"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Set by <see cref="Quit"/>; the host loop ends when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Every object of every loaded scene, kept objects included. An object destroyed during a frame stays
    /// listed (with <see cref="GameObject.IsDestroyed"/> set) until the frame ends.
    /// </summary>
    public IReadOnlyList<GameObject> Objects => Lifecycle.Objects;

    internal ComponentLifecycle Lifecycle { get; }

    internal Scheduler Scheduler { get; }

    internal SequenceRunner Sequences { get; }

    public void Quit() => QuitRequested = true;

    public void AddFrameSystem(IFrameSystem system)
    {
        if (_frameSystems.Contains(system)) return;
        _frameSystems.Add(system);
        _frameSystemSnapshot = _frameSystems.ToArray();
    }

    public void RemoveFrameSystem(IFrameSystem system)
    {
        if (_frameSystems.Remove(system)) _frameSystemSnapshot = _frameSystems.ToArray();
    }

    /// <summary>
    /// Runs one frame of <paramref name="realSeconds"/> (game time advances by that times the time scale).
    /// The order within a frame:
    /// <list type="number">
    /// <item>input for the frame is latched and on-screen controls get their pointer events;</item>
    /// <item>frame systems deliver what arrived (the networking layer: values, remote calls, spawns);</item>
    /// <item>fixed steps, as many as the accumulated game time asks (none while the time scale is 0):
    ///       fixed-step hooks, then the physics step with its collision and trigger hooks. Components new
    ///       since the last frame get their start hook first, so it always comes before their first fixed step;</item>
    /// <item>start hooks of components made during the fixed steps, then every-frame hooks; animators advance;</item>
    /// <item>scheduled calls and timed sequences that are due; delayed destruction that is due is requested;</item>
    /// <item>continuations of awaited requests (this engine's synchronisation context);</item>
    /// <item>after-frame hooks; audio advances; frame systems send what is due;</item>
    /// <item>destruction requested during the frame takes effect (with what destroyed hooks ask for in turn),
    ///       then scene loads; the front end then draws.</item>
    /// </list>
    /// An object made during a frame gets its created and enabled hooks at once and its first start and
    /// frame hooks in the next frame. Every hook, call, sequence step and continuation is guarded: a failure
    /// is logged with its trace and ends only that call.
    /// </summary>
    public void Tick(float realSeconds)
    {
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        Context.BindToCurrentThread();
        InFrame = true;
        try
        {
            Time.Advance(realSeconds);
            Timings.Begin();

            // 1. Input.
            Input.BeginFrame();
            Timings.Lap(FrameStage.Input);
            UI.RouteInput();
            Timings.Lap(FrameStage.Ui);

            // 2. Arrivals from other layers.
            foreach (var system in _frameSystemSnapshot) GuardedFrameStart(system);
            Timings.Lap(FrameStage.Network);

            // 3. Fixed steps.
            Lifecycle.RunStarts();
            RunFixedSteps();

            // 4. Start and frame hooks.
            Lifecycle.RunStarts();
            Lifecycle.RunUpdates();
            Timings.Lap(FrameStage.Scripts);
            Animation.Advance(Time.FrameDeltaTime);
            Timings.Lap(FrameStage.Animation);

            // 5. Scheduled calls and sequences.
            Scheduler.RunDue();
            Sequences.RunDue();
            RunDelayedDestroys();

            // 6. Continuations of asynchronous operations.
            Context.Drain();

            // 7. After-frame hooks and sends.
            Lifecycle.RunLateUpdates();
            Audio.Advance(Time.UnscaledDeltaTime);
            Timings.Lap(FrameStage.Scripts);
            foreach (var system in _frameSystemSnapshot) GuardedFrameEnd(system);
            Timings.Lap(FrameStage.Network);

            // 8. End of frame.
            EndOfFrame();
            Timings.Lap(FrameStage.Scripts);
        }
        finally
        {
            InFrame = false;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Creates a root object in the active scene, or a child of <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var scene = parent?.GameObject.Scene ?? Scenes.EnsureActiveScene();
        var gameObject = CreateObjectInScene(name, scene);
        if (parent is not null) gameObject.Transform.SetParent(parent, keepWorldPose: false);
        return gameObject;
    }

    internal GameObject CreateObjectInScene(string name, Scene scene)
    {
        var gameObject = new GameObject(this, name, scene);
        Lifecycle.Register(gameObject);
        return gameObject;
    }

    /// <summary>
    /// Clones a template at a world pose. Created hooks run after the builder finished.
    /// A builder that throws is logged, its partial object removed, and null returned.
    /// </summary>
    public GameObject? Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Clone(template, (position, rotation), parent);

    /// <summary>Clones a template in the pose its builder gives it.</summary>
    public GameObject? Instantiate(Template template) => Clone(template, null, null);

    private GameObject? Clone(Template template, (Vector3 Position, Quaternion Rotation)? pose, Transform? parent)
    {
        using var scope = Context.Enter();
        Lifecycle.BeginBuild();
        GameObject root;
        try
        {
            root = CreateObject(template.Name, parent);
            try
            {
                template.Build(root);
            }
            catch (Exception e)
            {
                Log.Error($"Template '{template.Name}' failed while building: {e.Message}", e);
                Lifecycle.DestroyNow(root);
                if (!InFrame) Lifecycle.CompactIfNeeded();
                return null;
            }
            if (pose is { } p) root.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        }
        finally
        {
            Lifecycle.EndBuild();
        }
        return root;
    }

    /// <summary>
    /// Runs host code between frames (a console line, a test's call of a public operation) as this engine's own:
    /// its awaits resume in this engine's frames, and a failure is logged with its trace instead of thrown.
    /// </summary>
    public void Run(Action action)
    {
        using var scope = Context.Enter();
        try { action(); }
        catch (Exception e) { Log.Error($"Unhandled failure in a call from outside the frame: {e.Message}", e); }
    }

    /// <summary>
    /// Starts an asynchronous operation that nobody awaits, from inside or outside a frame: it resumes in this
    /// engine's frames, and a failure it does not catch is logged with its trace when it happens.
    /// </summary>
    public void Run(Func<Task> operation)
    {
        using var scope = Context.Enter();
        Task task;
        try { task = operation(); }
        catch (Exception e)
        {
            Log.Error($"Unhandled failure in an asynchronous operation: {e.Message}", e);
            return;
        }
        Observe(task);
    }

    private async void Observe(Task task)
    {
        try { await task; }
        catch (OperationCanceledException) { Log.Info("An asynchronous operation was cancelled."); }
        catch (Exception e) { Log.Error($"Unhandled failure in an asynchronous operation: {e.Message}", e); }
    }

    /// <summary>Builds objects by hand with created hooks deferred until <paramref name="build"/> returns.</summary>
    public void Build(Action build)
    {
        using var scope = Context.Enter();
        Lifecycle.BeginBuild();
        try { build(); }
        finally { Lifecycle.EndBuild(); }
    }

    /// <summary>Destroys an object and its children at the end of the frame, or after <paramref name="delay"/> game seconds.</summary>
    public void Destroy(GameObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        if (delay > 0f && float.IsFinite(delay))
        {
            _delayedDestroys.Add((Time.Time + delay, target));
            return;
        }
        if (!InFrame)
        {
            Lifecycle.DestroyNow(target);
            Lifecycle.CompactIfNeeded();
            return;
        }
        if (target.IsPendingDestroy) return;
        target.IsPendingDestroy = true;
        _pendingDestroys.Add(target);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        if (!InFrame)
        {
            Lifecycle.DestroyComponentNow(component);
            Lifecycle.CompactIfNeeded();
            return;
        }
        _pendingComponentDestroys.Add(component);
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in Objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
        }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag) =>
        Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag).ToList();

    /// <summary>The one active component of this kind (the first found), or null.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in Objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in Objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            list.AddRange(o.GetComponents<T>());
        }
        return list;
    }

    /// <summary>Finds an object by its slash-separated path from a root ("Canvas/Panel/Button").</summary>
    public GameObject? FindByPath(string path)
    {
        foreach (var o in Objects)
        {
            if (!o.IsDestroyed && o.Transform.Path == path) return o;
        }
        return null;
    }

    /// <summary>The first active object with this name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in Objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        }
        return null;
    }

    /// <summary>The enabled camera tagged "MainCamera", else the enabled camera of highest depth on display 0.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var camera in Render.Drawables.Cameras)
            {
                if (!camera.IsActiveAndEnabled) continue;
                if (camera.GameObject.Tag == "MainCamera") return camera;
                if (camera.TargetDisplay == 0 && (best is null || camera.Depth > best.Depth)) best = camera;
            }
            return best;
        }
    }

    public void Dispose()
    {
        foreach (var o in Objects.ToArray())
        {
            if (o.Transform.Parent is null) Lifecycle.DestroyNow(o);
        }
        Lifecycle.CompactIfNeeded();
        Physics.Dispose();
        Audio.Dispose();
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += MathF.Min(Time.FrameDeltaTime, MaximumFrameStep);
        var step = Time.FixedDeltaTime;
        while (_fixedAccumulator >= step - 1e-7)
        {
            _fixedAccumulator -= step;
            Time.InFixedStep = true;
            Time.FixedTime += step;
            try
            {
                Lifecycle.RunFixedUpdates();
                Timings.Lap(FrameStage.Scripts);
                Physics.Step(step);
                Timings.Lap(FrameStage.Physics);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (due, target) = _delayedDestroys[i];
            if (due > Time.Time) continue;
            _delayedDestroys.RemoveAt(i);
            Destroy(target);
        }
    }

    private void EndOfFrame()
    {
        DestroyPending();
        Scenes.AdvanceAsyncLoads();
        Scenes.ApplyPending();
        DestroyPending();
        Lifecycle.CompactIfNeeded();
    }

    /// <summary>
    /// Carries out the destruction asked for during the frame. Destroyed hooks may ask for more; that goes
    /// in the same frame too, up to a bound that stops an object which keeps making and destroying others.
    /// </summary>
    private void DestroyPending()
    {
        for (var pass = 0; pass < MaximumDestroyPasses && (_pendingComponentDestroys.Count > 0 || _pendingDestroys.Count > 0); pass++)
        {
            // Index loops: the lists may grow while they are walked.
            for (var i = 0; i < _pendingComponentDestroys.Count; i++) Lifecycle.DestroyComponentNow(_pendingComponentDestroys[i]);
            _pendingComponentDestroys.Clear();
            for (var i = 0; i < _pendingDestroys.Count; i++) Lifecycle.DestroyNow(_pendingDestroys[i]);
            _pendingDestroys.Clear();
        }
    }

    // Two plain methods rather than one taking a delegate: a method group would allocate every frame.
    private void GuardedFrameStart(IFrameSystem system)
    {
        try { system.OnFrameStart(); }
        catch (Exception e) { Log.Error($"Unhandled failure at frame start in {system.GetType().Name}: {e.Message}", e); }
    }

    private void GuardedFrameEnd(IFrameSystem system)
    {
        try { system.OnFrameEnd(); }
        catch (Exception e) { Log.Error($"Unhandled failure at frame end in {system.GetType().Name}: {e.Message}", e); }
    }
}
