using System.Collections;
using System.Numerics;
using Zest.Engine.Physics;
using Zest.Engine.UI;

namespace Zest.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>. The engine calls the hooks below;
/// <see cref="Engine.Tick"/> documents their order within a frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public Engine Engine => GameObject.Engine;

    public Clock Time => GameObject.Engine.Time;

    public Log Log => GameObject.Engine.Log;

    public EngineRandom Random => GameObject.Engine.Random;

    public Settings.SettingsStore Settings => GameObject.Engine.Settings;

    public SceneManager Scenes => GameObject.Engine.Scenes;

    public Input.InputState Input => GameObject.Engine.Input;

    public PhysicsWorld Physics => GameObject.Engine.Physics;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    /// <summary>An enabled component on an active object receives frame hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsCreated || IsDestroyed || !GameObject.ActiveInHierarchy) return;
            if (value) Engine.Lifecycle.Enable(this);
            else Engine.Lifecycle.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    internal bool EnabledHookCalled { get; set; }

    internal ComponentHooks Hooks { get; set; }

    // ---- Hooks ---------------------------------------------------------------------------

    /// <summary>Once, when the component exists on an active object (after its template or scene is built).</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Each time the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Each time the component stops being enabled, and before destruction.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Once, before the component's first frame.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Every frame.</summary>
    protected internal virtual void OnUpdate() { }

    /// <summary>Every frame, after every component's <see cref="OnUpdate"/>, scheduled calls and continuations.</summary>
    protected internal virtual void OnLateUpdate() { }

    /// <summary>Every fixed physics step, before the physics world steps.</summary>
    protected internal virtual void OnFixedUpdate() { }

    /// <summary>When the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Once per physics step for each collider still touched.</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }

    protected internal virtual void OnCollisionExit(Collision collision) { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>A finger pressed on this on-screen element.</summary>
    protected internal virtual void OnPointerDown(PointerEventData pointer) { }

    /// <summary>The finger that pressed this element lifted, wherever it is now.</summary>
    protected internal virtual void OnPointerUp(PointerEventData pointer) { }

    /// <summary>A press and release on this same element.</summary>
    protected internal virtual void OnPointerClick(PointerEventData pointer) { }

    // ---- Scheduled calls by name ---------------------------------------------------------

    /// <summary>Runs the parameterless operation <paramref name="operation"/> of this component once, after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string operation, float delay) => Engine.Scheduler.Schedule(this, operation, delay, -1f);

    /// <summary>Runs <paramref name="operation"/> after <paramref name="firstDelay"/> and then every <paramref name="period"/> game seconds.</summary>
    public void InvokeRepeating(string operation, float firstDelay, float period) =>
        Engine.Scheduler.Schedule(this, operation, firstDelay, MathF.Max(0f, period));

    /// <summary>Cancels every scheduled call of this component, or only those of <paramref name="operation"/>.</summary>
    public void CancelInvoke(string? operation = null) => Engine.Scheduler.Cancel(this, operation);

    public bool IsInvoking(string operation) => Engine.Scheduler.IsScheduled(this, operation);

    // ---- Timed sequences -----------------------------------------------------------------

    /// <summary>Starts a timed sequence; it runs to its first wait at once and ends with this component.</summary>
    public Sequence StartSequence(IEnumerator routine) => Engine.Sequences.Start(this, routine);

    public void StopSequence(Sequence? sequence)
    {
        if (sequence is not null) Engine.Sequences.Stop(sequence);
    }

    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    // ---- Shortcuts -----------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public GameObject? Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        Engine.Instantiate(template, position, rotation);

    public void Destroy(GameObject target, float delay = 0f) => Engine.Destroy(target, delay);

    public override string ToString() =>
        GameObject is null ? GetType().Name : $"{GameObject.Name} ({GetType().Name})";
}
