/*
 * Gives the tests of one engine a shared, ordered record of events. Journal.Of finds the journal
 * in the engine's service registry, and HookProbe and other components append to it as their hooks
 * run. The tests then read Lines and clear it between steps.
 */
namespace Zest.Engine.Tests.Core;

/// <summary>What happened during a test, in order. Components find it through their engine's service registry.</summary>
public sealed class Journal
{
    public List<string> Lines { get; } = new();

    public void Add(string line) => Lines.Add(line);

    public void Clear() => Lines.Clear();

    /// <summary>
    /// Creates and registers the journal on first use, so the result is never null and components
    /// and tests may ask in any order. Later calls for that engine return the same instance while
    /// it stays registered.
    /// </summary>
    public static Journal Of(Engine engine)
    {
        var journal = engine.Services.Get<Journal>();
        if (journal is null)
        {
            journal = new Journal();
            engine.Services.Set(journal);
        }
        return journal;
    }
}

/// <summary>Records every lifecycle hook as "object.hook".</summary>
public class HookProbe : Component
{
    protected Journal Journal => Journal.Of(Engine);

    protected internal override void OnCreated() => Journal.Add($"{Name}.created");

    protected internal override void OnEnabled() => Journal.Add($"{Name}.enabled");

    protected internal override void OnDisabled() => Journal.Add($"{Name}.disabled");

    protected internal override void OnStart() => Journal.Add($"{Name}.start");

    protected internal override void OnUpdate() => Journal.Add($"{Name}.update");

    protected internal override void OnLateUpdate() => Journal.Add($"{Name}.late");

    protected internal override void OnFixedUpdate() => Journal.Add($"{Name}.fixed");

    protected internal override void OnDestroyed() => Journal.Add($"{Name}.destroyed");
}
