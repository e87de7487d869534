/*
 * Tests cloning through Engine.Instantiate of templates, each a name plus a builder that fills a
 * new root object. The shared GunTemplate wires a component to a child transform, which shows
 * whether clones share references; broken and dormant templates are made in the tests that need
 * them. Hook order is read from the engine's Journal, written by HookProbe, and failures from the
 * captured log. Outside a frame the created hooks have run by the time Instantiate returns, while
 * start hooks wait for the next tick.
 */
using System.Numerics;
using Zest.Engine.Tests.Core;

namespace Zest.Engine.Tests.Scenes;

public sealed class TemplateTests : IDisposable
{
    private readonly TestEngine _test = new();

    public void Dispose() => _test.Dispose();

    private Engine Engine => _test.Engine;

    private sealed class Gun : Component
    {
        public Transform? Muzzle;
        public float Power;
        public string CreatedWith = "";

        // Created hooks see what the builder set.
        protected internal override void OnCreated() => CreatedWith = $"{Power} {Muzzle?.GameObject.Name}";
    }

    /// <summary>
    /// Shared by the tests, but each clone runs the builder again on its own root, so Muzzle points
    /// inside that clone.
    /// </summary>
    private static readonly Template GunTemplate = new("gun", root =>
    {
        var body = root.CreateChild("body");
        var muzzle = body.CreateChild("muzzle");
        // Sits ahead of the root, so both the position and the rotation of a clone show in the
        // muzzle's world position.
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 2);
        var gun = root.AddComponent<Gun>();
        gun.Muzzle = muzzle.Transform;
        gun.Power = 5;
        root.AddComponent<HookProbe>();
    });

    [Fact]
    public void EveryCloneHasItsOwnInternalReferencesAndPose()
    {
        var first = Engine.Instantiate(GunTemplate, new Vector3(10, 0, 0), Quaternion.Identity)!;
        var second = Engine.Instantiate(GunTemplate, new Vector3(0, 5, 0), Rotations.Euler(0, 90, 0))!;

        var firstGun = first.GetComponent<Gun>()!;
        var secondGun = second.GetComponent<Gun>()!;
        Assert.NotSame(firstGun.Muzzle, secondGun.Muzzle);
        Assert.True(firstGun.Muzzle!.IsChildOf(first.Transform));
        Assert.True(secondGun.Muzzle!.IsChildOf(second.Transform));

        // The offset (0, 0, 2) adds straight to the first clone's position. For the second, the
        // 90° turn makes it (2, 0, 0), which gives (2, 5, 0).
        AssertNear(new Vector3(10, 0, 2), firstGun.Muzzle.Position);
        AssertNear(new Vector3(2, 5, 0), secondGun.Muzzle.Position);   // turned right: its forward is +x

        // Would read "0 " if the hook ran inside AddComponent, before the builder set Power and
        // Muzzle.
        Assert.Equal("5 muzzle", firstGun.CreatedWith);
        Assert.Equal("gun", first.Name);

        // Changing one clone leaves the other alone.
        firstGun.Muzzle.LocalPosition = Vector3.Zero;
        AssertNear(new Vector3(2, 5, 0), secondGun.Muzzle.Position);
    }

    [Fact]
    public void ACloneGetsItsCreatedHooksAfterTheBuilderAndStartsOnTheNextFrame()
    {
        Engine.Instantiate(GunTemplate);
        Assert.Equal(["gun.created", "gun.enabled"], Journal.Of(Engine).Lines);
        _test.Step(1);
        Assert.Contains("gun.start", Journal.Of(Engine).Lines);
    }

    [Fact]
    public void ACloneWithoutAPoseKeepsTheOneItsBuilderGave()
    {
        var raised = new Template("raised", root => root.Transform.Position = new Vector3(0, 3, 0));
        AssertNear(new Vector3(0, 3, 0), Engine.Instantiate(raised)!.Transform.Position);
        // A given pose replaces the builder's: the result is (1, 0, 0), not the sum (1, 3, 0).
        AssertNear(new Vector3(1, 0, 0), Engine.Instantiate(raised, new Vector3(1, 0, 0), Quaternion.Identity)!.Transform.Position);
    }

    [Fact]
    public void ACloneUnderAParentKeepsTheWorldPoseItWasGiven()
    {
        var parent = Engine.CreateObject("parent");
        parent.Transform.Position = new Vector3(1, 1, 1);
        // The parent's offset and turn would shift the clone if the given pose were taken as
        // local.
        parent.Transform.Rotation = Rotations.Euler(0, 45, 0);
        var clone = Engine.Instantiate(GunTemplate, new Vector3(3, 0, 0), Quaternion.Identity, parent.Transform)!;

        Assert.Same(parent.Transform, clone.Transform.Parent);
        AssertNear(new Vector3(3, 0, 0), clone.Transform.Position);
        Assert.True(Rotations.Angle(Quaternion.Identity, clone.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void ATemplateThatThrowsWhileBuildingIsLoggedAndLeavesNothingBehind()
    {
        var broken = new Template("broken", root =>
        {
            root.CreateChild("half");
            root.AddComponent<HookProbe>();
            throw new InvalidOperationException("template boom");
        });
        // Taken before the failed clone, so an equal count afterwards shows that both the root and
        // its child were removed.
        var before = Engine.Objects.Count;

        var clone = Engine.Instantiate(broken, Vector3.Zero, Quaternion.Identity);

        Assert.Null(clone);
        var error = Assert.Single(_test.LogSink.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("'broken'", error.Message);
        Assert.Contains("template boom", error.Message);
        Assert.NotNull(error.Exception?.StackTrace);
        Assert.Equal(before, Engine.Objects.Count);
        Assert.Null(Engine.Find("half"));
        Assert.Empty(Journal.Of(Engine).Lines);   // the half-built component never came to life

        // The game goes on: the next clone works.
        Assert.NotNull(Engine.Instantiate(GunTemplate));
    }

    private sealed class CloneOnUpdate : Component
    {
        public Template? Template;
        public GameObject? Clone;

        protected internal override void OnUpdate()
        {
            // Stops after the first success. A failed Instantiate returns null, so Clone stays
            // null and the next update tries again.
            if (Template is null || Clone is not null) return;
            Clone = Instantiate(Template, Vector3.One, Quaternion.Identity);
        }
    }

    [Fact]
    public void ATemplateThatThrowsDuringAFrameEndsOnlyThatClone()
    {
        var broken = new Template("broken", _ => throw new InvalidOperationException("template boom"));
        var cloner = Engine.CreateObject("cloner").AddComponent<CloneOnUpdate>();
        cloner.Template = broken;
        var probe = Engine.CreateObject("p").AddComponent<HookProbe>();
        _test.Step(2);
        Assert.Null(cloner.Clone);
        // Two frames give two attempts and so two errors, while the probe's late hook still runs
        // in both.
        Assert.Equal(2, _test.LogSink.Count(LogLevel.Error));
        Assert.Equal(2, Journal.Of(Engine).Lines.Count(l => l == "p.late"));
        Assert.DoesNotContain(Engine.Objects, o => o.Name == "broken");
        Assert.True(probe.IsActiveAndEnabled);
    }

    [Fact]
    public void AnInactiveTemplateRootCreatesItsComponentsWhenActivated()
    {
        var dormant = new Template("dormant", root =>
        {
            // The probe is added while the root is still active, yet its created hook does not
            // run: hooks wait for the builder to end, and by then the root is inactive.
            root.AddComponent<HookProbe>();
            root.SetActive(false);
        });
        var clone = Engine.Instantiate(dormant)!;
        Assert.Empty(Journal.Of(Engine).Lines);
        clone.SetActive(true);
        Assert.Equal(["dormant.created", "dormant.enabled"], Journal.Of(Engine).Lines);
    }

    /// <summary>
    /// Compares by distance, because rotations leave rounding errors that exact equality would
    /// reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
