/*
 * Finds out by reflection which frame, start, collision and trigger hooks a component type
 * overrides, and keeps the answer per type as a bit mask. ComponentLifecycle stores the mask on
 * each component it adds, then reads its bits to pick the update lists the component joins and
 * whether OnStart is called.
 */
using System.Reflection;

namespace Zest.Engine;

/// <summary>Which per-frame hooks a component type overrides, so the loop skips the others.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    /// <summary>
    /// Each hook has its own bit, so a type overriding OnUpdate and OnStart gets 1 | 8 = 9.
    /// </summary>
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Start = 8,
    CollisionEnter = 16,
    CollisionStay = 32,
    CollisionExit = 64,
    TriggerEnter = 128,
    TriggerExit = 256,
    Collision = CollisionEnter | CollisionStay | CollisionExit,
    Trigger = TriggerEnter | TriggerExit,
}

/// <summary>Per-engine cache of the hooks each component type overrides.</summary>
internal sealed class ComponentHookCache
{
    private readonly Dictionary<Type, ComponentHooks> _cache = new();

    /// <summary>
    /// Reflection runs once per type; later components of that type take the dictionary hit.
    /// </summary>
    public ComponentHooks For(Type type)
    {
        if (_cache.TryGetValue(type, out var hooks)) return hooks;
        hooks = ComponentHooks.None;
        if (Overrides(type, nameof(Component.OnUpdate))) hooks |= ComponentHooks.Update;
        if (Overrides(type, nameof(Component.OnLateUpdate))) hooks |= ComponentHooks.LateUpdate;
        if (Overrides(type, nameof(Component.OnFixedUpdate))) hooks |= ComponentHooks.FixedUpdate;
        if (Overrides(type, nameof(Component.OnStart))) hooks |= ComponentHooks.Start;
        if (Overrides(type, nameof(Component.OnCollisionEnter), typeof(Physics.Collision))) hooks |= ComponentHooks.CollisionEnter;
        if (Overrides(type, nameof(Component.OnCollisionStay), typeof(Physics.Collision))) hooks |= ComponentHooks.CollisionStay;
        if (Overrides(type, nameof(Component.OnCollisionExit), typeof(Physics.Collision))) hooks |= ComponentHooks.CollisionExit;
        if (Overrides(type, nameof(Component.OnTriggerEnter), typeof(Physics.Collider))) hooks |= ComponentHooks.TriggerEnter;
        if (Overrides(type, nameof(Component.OnTriggerExit), typeof(Physics.Collider))) hooks |= ComponentHooks.TriggerExit;
        _cache[type] = hooks;
        return hooks;
    }

    private static bool Overrides(Type type, string method, params Type[] parameters)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        // An override in an intermediate base class counts. The base definition check rejects a
        // method that merely hides the hook with `new`, and the last check rejects the inherited
        // empty body.
        return info is not null && info.GetBaseDefinition().DeclaringType == typeof(Component) && info.DeclaringType != typeof(Component);
    }
}
