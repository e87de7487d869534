/*
 * Pins when component hooks run as objects are created, switched off and on, and destroyed, both
 * between frames and from inside a running hook. HookProbe writes each hook to the engine's
 * journal, and the tests clear the list before a step so that they can compare exactly what that
 * step added. Small helper components make changes in the middle of a frame. Between frames,
 * creating, switching and destroying take effect at once; inside a frame, destruction waits until
 * the frame has ended.
 */
namespace Zest.Engine.Tests.Core;

public sealed class HookTests : IDisposable
{
    private readonly TestEngine _test = new();

    private Engine Engine => _test.Engine;

    /// <summary>
    /// This is the live list, not a copy, so Lines.Clear() empties the journal that the probes
    /// write to.
    /// </summary>
    private List<string> Lines => Journal.Of(Engine).Lines;

    public void Dispose() => _test.Dispose();

    [Fact]
    public void HooksRunInLifecycleOrderOverAnObjectsLife()
    {
        var o = Engine.CreateObject("a");
        o.AddComponent<HookProbe>();
        // No frame has run yet: AddComponent on an active object calls both hooks itself, and
        // start waits for the first frame.
        Assert.Equal(["a.created", "a.enabled"], Lines);

        Lines.Clear();
        _test.Step(1, 0.02f);
        Assert.Equal(["a.start", "a.fixed", "a.update", "a.late"], Lines);

        Lines.Clear();
        _test.Step(1, 0.02f);
        Assert.Equal(["a.fixed", "a.update", "a.late"], Lines);

        Lines.Clear();
        // No frame is running, so the hooks run inside this call and the object is gone when it
        // returns.
        Engine.Destroy(o);
        Assert.Equal(["a.disabled", "a.destroyed"], Lines);
        Assert.True(o.IsDestroyed);
        Assert.Empty(Engine.Objects);

        Lines.Clear();
        _test.Step(2, 0.02f);
        // A destroyed object must get no further hooks, even when more frames follow.
        Assert.Empty(Lines);
    }

    [Fact]
    public void DeactivatingAnObjectDisablesItsComponentsAndItsChildrenUntilReactivated()
    {
        var parent = Engine.CreateObject("p");
        var child = parent.CreateChild("c");
        parent.AddComponent<HookProbe>();
        child.AddComponent<HookProbe>();
        _test.Step(1, 0.02f);
        Lines.Clear();

        parent.SetActive(false);
        // SetActive calls the hooks before it returns, parent first. The child keeps its own
        // ActiveSelf flag and is inactive only through its parent, which is why reactivating the
        // parent brings it back.
        Assert.Equal(["p.disabled", "c.disabled"], Lines);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        Lines.Clear();
        _test.Step(1, 0.02f);
        Assert.Empty(Lines);

        parent.SetActive(true);
        _test.Step(1, 0.02f);
        // Start ran once already; it does not run again.
        Assert.Equal(["p.enabled", "c.enabled", "p.fixed", "c.fixed", "p.update", "c.update", "p.late", "c.late"], Lines);
    }

    /// <summary>
    /// An object that is inactive when a component is added delays even the created hook. Once
    /// active, the component goes through created, enabled and start in the usual order.
    /// </summary>
    [Fact]
    public void ComponentsOfAnObjectMadeInactiveAreCreatedOnlyWhenItFirstBecomesActive()
    {
        var o = Engine.CreateObject("a");
        o.SetActive(false);
        o.AddComponent<HookProbe>();
        _test.Step(1, 0.02f);
        Assert.Empty(Lines);

        o.SetActive(true);
        _test.Step(1, 0.02f);
        Assert.Equal(["a.created", "a.enabled", "a.start", "a.fixed", "a.update", "a.late"], Lines);
    }

    [Fact]
    public void DisablingAComponentStopsItsFrameHooksButNotItsObject()
    {
        var o = Engine.CreateObject("a");
        var probe = o.AddComponent<HookProbe>();
        _test.Step(1, 0.02f);
        Lines.Clear();

        // Setting Enabled calls the disabled hook at once, and the step that follows adds nothing.
        // On enabling, start is absent from the list because it ran in the first frame.
        probe.Enabled = false;
        _test.Step(1, 0.02f);
        Assert.Equal(["a.disabled"], Lines);
        Assert.True(o.ActiveInHierarchy);

        Lines.Clear();
        probe.Enabled = true;
        _test.Step(1, 0.02f);
        Assert.Equal(["a.enabled", "a.fixed", "a.update", "a.late"], Lines);
    }

    /// <summary>
    /// The start hook stays pending through the two disabled frames. It is neither lost nor run
    /// early, and it runs once when the component is enabled.
    /// </summary>
    [Fact]
    public void AComponentDisabledBeforeItsFirstFrameStartsOnlyWhenEnabled()
    {
        var o = Engine.CreateObject("a");
        var probe = o.AddComponent<HookProbe>();
        probe.Enabled = false;
        _test.Step(2, 0.02f);
        Assert.DoesNotContain("a.start", Lines);

        probe.Enabled = true;
        _test.Step(1, 0.02f);
        Assert.Contains("a.start", Lines);
        Assert.Single(Lines, l => l == "a.start");
    }

    private sealed class Spawner : Component
    {
        public GameObject? Spawned;

        protected internal override void OnUpdate()
        {
            // Spawns one object only and then stays silent, so the journal of the second frame
            // holds just the newcomer's lines.
            if (Spawned is not null) return;
            Journal.Of(Engine).Add("spawner.update");
            Spawned = Engine.CreateObject("born");
            Spawned.AddComponent<HookProbe>();
        }
    }

    [Fact]
    public void AnObjectCreatedMidFrameIsCreatedAtOnceAndStartsNextFrame()
    {
        var spawner = Engine.CreateObject("s").AddComponent<Spawner>();
        _test.Step(1, 0.02f);
        // No fixed step, start, update or late update for the newcomer in the frame that made it.
        Assert.Equal(["spawner.update", "born.created", "born.enabled"], Lines);
        Assert.NotNull(spawner.Spawned);

        Lines.Clear();
        _test.Step(1, 0.02f);
        Assert.Equal(["born.start", "born.fixed", "born.update", "born.late"], Lines);
    }

    private sealed class Killer : Component
    {
        public GameObject? Target;
        /// <summary>
        /// Begins as true so that the false expected later can only come from OnUpdate having run
        /// and read the target.
        /// </summary>
        public bool TargetDestroyedInFrame = true;

        protected internal override void OnUpdate()
        {
            if (Target is null) return;
            Engine.Destroy(Target);
            TargetDestroyedInFrame = Target.IsDestroyed;
            // Forgets the target so that later frames do not destroy it again.
            Target = null;
        }
    }

    /// <summary>
    /// Destroy called from an update only marks the object: IsDestroyed is still false right after
    /// the call and true once the step returns. The child, never named in the call, must go with
    /// its parent.
    /// </summary>
    [Fact]
    public void AnObjectDestroyedMidFrameGoesAtTheEndOfTheFrameWithItsChildren()
    {
        var killer = Engine.CreateObject("k").AddComponent<Killer>();
        var victim = Engine.CreateObject("v");
        victim.AddComponent<HookProbe>();
        var child = victim.CreateChild("vc");
        child.AddComponent<HookProbe>();
        _test.Step(1, 0.02f);
        Lines.Clear();

        killer.Target = victim;
        _test.Step(1, 0.02f);
        Assert.False(killer.TargetDestroyedInFrame);
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // The frame runs out before the object goes; its destroyed hook comes after the after-frame hooks.
        Assert.Equal(["v.destroyed", "vc.destroyed"], Lines.Where(l => l.EndsWith(".destroyed", StringComparison.Ordinal)).Order());
        Assert.True(Lines.IndexOf("v.late") < Lines.IndexOf("v.destroyed"));
        Assert.DoesNotContain(Engine.Objects, o => o == victim || o == child);

        Lines.Clear();
        _test.Step(1, 0.02f);
        Assert.Empty(Lines);
    }

    [Fact]
    public void DelayedDestructionWaitsGameSeconds()
    {
        var o = Engine.CreateObject("a");
        Engine.Destroy(o, 0.5f);
        // This covers 0.45 seconds, short of the 0.5 delay. The two further frames lead to 0.55,
        // clear of any rounding at the boundary.
        _test.Run(0.45f, 0.05f);
        Assert.False(o.IsDestroyed);
        _test.Step(2, 0.05f);
        Assert.True(o.IsDestroyed);
    }

    private sealed class ChainDestroyer : Component
    {
        public Component? NextComponent;
        public GameObject? NextObject;

        /// <summary>
        /// Runs while the engine is already clearing out destroyed objects, so both calls add work
        /// to a pass in progress. A link that was not set is passed on as null.
        /// </summary>
        protected internal override void OnDestroyed()
        {
            Journal.Of(Engine).Add($"{Name}.destroyed");
            Engine.Destroy(NextComponent);
            Engine.Destroy(NextObject);
        }
    }

    /// <summary>
    /// Killer destroys the first object, whose hook destroys the second component, whose hook
    /// destroys the third object. A single Step must work through the whole chain, and the links
    /// left null must not cause a logged error.
    /// </summary>
    [Fact]
    public void DestroyingMoreFromADestroyedHookFinishesInTheSameFrame()
    {
        var first = Engine.CreateObject("first").AddComponent<ChainDestroyer>();
        var second = Engine.CreateObject("second").AddComponent<ChainDestroyer>();
        var third = Engine.CreateObject("third");
        third.AddComponent<HookProbe>();
        first.NextComponent = second;
        second.NextObject = third;
        _test.Step(1, 0.02f);
        Lines.Clear();

        var killer = Engine.CreateObject("k").AddComponent<Killer>();
        killer.Target = first.GameObject;
        _test.Step(1, 0.02f);

        Assert.DoesNotContain(_test.LogSink.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("first.destroyed", Lines);
        Assert.Contains("second.destroyed", Lines);
        Assert.True(third.IsDestroyed);
        Assert.True(second.IsDestroyed);
    }

    private sealed class DisablesOther : Component
    {
        public Component? Other;

        /// <summary>
        /// Start hooks run in creation order here, so this one can switch off a component whose own
        /// start is still pending in the same frame.
        /// </summary>
        protected internal override void OnStart()
        {
            Journal.Of(Engine).Add("disabler.start");
            if (Other is not null) Other.Enabled = false;
        }
    }

    [Fact]
    public void AComponentDisabledByAnEarlierStartHookDoesNotStartThatFrame()
    {
        // The object "d" is made before "a", which puts the disabling start hook first.
        Engine.Build(() =>
        {
            var disabler = Engine.CreateObject("d").AddComponent<DisablesOther>();
            disabler.Other = Engine.CreateObject("a").AddComponent<HookProbe>();
        });
        _test.Step(1, 0.02f);
        Assert.DoesNotContain("a.start", Lines);
        // Being switched off during the start stage also keeps the component out of the update
        // stage of that frame.
        Assert.DoesNotContain("a.update", Lines);
    }

    /// <summary>
    /// The object "c" carries a probe but is inactive, so the type query finds one probe by default
    /// and two with includeInactive. The tag queries follow creation order: "a" comes first, and
    /// "b" takes its place once "a" is destroyed. A tag that nothing carries gives null.
    /// </summary>
    [Fact]
    public void FindQueriesSeeOnlyLiveActiveObjectsUnlessAskedOtherwise()
    {
        var a = Engine.CreateObject("a");
        a.Tag = "Target";
        var b = Engine.CreateObject("b");
        b.Tag = "Target";
        b.AddComponent<HookProbe>();
        var c = Engine.CreateObject("c");
        c.AddComponent<HookProbe>();
        c.SetActive(false);

        Assert.Same(a, Engine.FindWithTag("Target"));
        Assert.Equal([a, b], Engine.FindAllWithTag("Target"));
        Assert.Same(b.GetComponent<HookProbe>(), Engine.FindObjectOfType<HookProbe>());
        Assert.Single(Engine.FindObjectsOfType<HookProbe>());
        Assert.Equal(2, Engine.FindObjectsOfType<HookProbe>(includeInactive: true).Count);

        Engine.Destroy(a);
        Assert.Same(b, Engine.FindWithTag("Target"));
        Assert.Null(Engine.FindWithTag("Nothing"));
    }
}
