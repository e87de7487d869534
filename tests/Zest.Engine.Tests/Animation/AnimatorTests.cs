/*
 * Checks the animation state machine and the clip player by stepping a test engine in fixed frames
 * and reading states, parameters and transforms back. Many tests start from Setup, which puts an
 * Animator driven by the GunArms controller on a new object; those on layers, curves and written
 * channels build smaller controllers of their own. A state is entered through Play, through the
 * end of the state before it, or through a transition whose condition holds, and the tests pin the
 * frame in which that happens. Expected times and poses follow from the number of frames times
 * Frame.
 */
using System.Numerics;
using Zest.Engine.Animation;

namespace Zest.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Fifty frames make one second, so the state lengths used here are whole numbers of frames:
    /// 0.1 s is 5 and 1.5 s is 75.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>Arms of a gun: idle, fire and reloads that return to idle, inspect on a trigger, aim on a bool.</summary>
    private static AnimatorController GunArms()
    {
        var controller = new AnimatorController("arms").AddBool("Aim").AddFloat("Speed").AddTrigger("Inspect");
        var layer = controller.BaseLayer;
        // No blend time keeps cross-fading out of the frame counts the tests rely on.
        layer.BlendTime = 0f;
        var idle = layer.AddState("Idle", 1f, loop: true);
        // A state with a next state runs its length once and hands over; a looping one stays until
        // a transition or Play leaves it.
        layer.AddState("Fire", 0.1f, next: "Idle");
        layer.AddState("Reload Out Of Ammo", 1.5f, next: "Idle");
        layer.AddState("Reload Ammo Left", 1.2f, next: "Idle");
        layer.AddState("Inspect", 0.5f, next: "Idle");
        var aim = layer.AddState("Aiming", 1f, loop: true);
        // This transition and the one from Idle use opposite modes on one threshold, so no speed
        // satisfies both and the layer cannot flip to and fro while the speed holds still.
        layer.AddState("Run", 1f, loop: true).TransitionTo("Idle").When("Speed", ConditionMode.Less, 0.5f);
        // Among the states only Idle listens to the trigger, so one set during Fire has to wait
        // until the layer is back in Idle.
        idle.TransitionTo("Inspect").WhenTriggered("Inspect");
        idle.TransitionTo("Aiming").WhenTrue("Aim");
        idle.TransitionTo("Run").When("Speed", ConditionMode.Greater, 0.5f);
        aim.TransitionTo("Idle").WhenFalse("Aim");
        return controller;
    }

    /// <summary>
    /// The caller owns the returned engine and must dispose it. No state is chosen here: the layer
    /// begins in Idle, the first state added.
    /// </summary>
    private static (TestEngine Test, Animator Animator) Setup()
    {
        var test = new TestEngine();
        var animator = test.Engine.CreateObject("Arms").AddComponent<Animator>();
        animator.Controller = GunArms();
        return (test, animator);
    }

    /// <summary>
    /// Play outside a frame takes effect at once, with time 0. The 1.5 s state needs 75 frames:
    /// after 74 it is still current, and the 75th hands over to Idle.
    /// </summary>
    [Fact]
    public void AStateLastsItsLengthThenItsFollowingStateTakesOver()
    {
        var (t, animator) = Setup();
        using var _ = t;
        t.Step(3, Frame);
        Assert.True(animator.IsInState(0, "Idle"));

        animator.Play("Reload Out Of Ammo");
        Assert.True(animator.IsInState(0, "Reload Out Of Ammo"));
        Assert.Equal(0f, animator.GetCurrentState(0).NormalizedTime);

        t.Step(74, Frame);   // 1.48 s
        var info = animator.GetCurrentState(0);
        Assert.Equal("Reload Out Of Ammo", info.Name);
        Assert.Equal(1.48f / 1.5f, info.NormalizedTime, 3);
        t.Step(1, Frame);    // 1.50 s: run its length
        Assert.True(animator.IsInState(0, "Idle"));
    }

    /// <summary>
    /// PlayOnKey calls Play inside the first step, and the time still reads 0 after it, so that
    /// frame does not count toward Fire. The 0.1 s then take five more frames: after four (0.08 s)
    /// Fire is current, after the fifth Idle is.
    /// </summary>
    [Fact]
    public void PlayDuringAFrameStartsCountingWithTheNextFrame()
    {
        var (t, animator) = Setup();
        using var _ = t;
        var player = t.Engine.CreateObject("Gun").AddComponent<PlayOnKey>();
        player.Animator = animator;
        player.State = "Fire";
        t.Step(1, Frame);
        Assert.Equal(0f, animator.GetCurrentState(0).Time);
        t.Step(4, Frame);
        Assert.True(animator.IsInState(0, "Fire"));
        t.Step(1, Frame);
        Assert.True(animator.IsInState(0, "Idle"));
    }

    /// <summary>
    /// The second Play comes 30 frames (0.6 s) into the 1.2 s reload. Had the time run on, 59 more
    /// frames would have passed the end; starting over, they reach 1.18 s, one frame short of it.
    /// </summary>
    [Fact]
    public void PlayRestartsTheCurrentStateFromItsStart()
    {
        var (t, animator) = Setup();
        using var _ = t;
        animator.Play("Reload Ammo Left");
        t.Step(30, Frame);
        animator.Play("Reload Ammo Left");
        Assert.Equal(0f, animator.GetCurrentState(0).Time);
        t.Step(59, Frame);
        Assert.True(animator.IsInState(0, "Reload Ammo Left"));
    }

    [Fact]
    public void ABoolTransitionFollowsTheParameterBothWays()
    {
        var (t, animator) = Setup();
        using var _ = t;
        animator.SetBool("Aim", true);
        t.Step(1, Frame);
        Assert.True(animator.IsInState(0, "Aiming"));
        Assert.True(animator.GetBool("Aim"));
        animator.SetBool("Aim", false);
        t.Step(1, Frame);
        Assert.True(animator.IsInState(0, "Idle"));
    }

    [Fact]
    public void FloatConditionsCompareWithTheirThreshold()
    {
        var (t, animator) = Setup();
        using var _ = t;
        // Equal to the threshold is not greater than it, so Idle is kept.
        animator.SetFloat("Speed", 0.5f);
        t.Step(1, Frame);
        Assert.True(animator.IsInState(0, "Idle"));
        animator.SetFloat("Speed", 0.9f);
        t.Step(1, Frame);
        Assert.True(animator.IsInState(0, "Run"));
        Assert.Equal(0.9f, animator.GetFloat("Speed"));
        animator.SetFloat("Speed", 0.1f);
        t.Step(1, Frame);
        Assert.True(animator.IsInState(0, "Idle"));
    }

    /// <summary>
    /// Fire takes 2 + 3 steps. The step that ends it lands in Idle without also taking the trigger;
    /// the next one moves to Inspect and clears it. Inspect lasts 25 frames, and the 10 after it
    /// show that a used trigger does not start it again.
    /// </summary>
    [Fact]
    public void ATriggerIsUsedUpByTheTransitionThatTakesIt()
    {
        var (t, animator) = Setup();
        using var _ = t;
        animator.Play("Fire");
        animator.SetTrigger("Inspect");
        t.Step(2, Frame);
        // Fire has no transition on the trigger: it stays set until Idle takes it.
        Assert.True(animator.IsTriggerSet("Inspect"));
        t.Step(3, Frame);   // Fire has run its 0.1 s
        Assert.True(animator.IsInState(0, "Idle"));
        Assert.True(animator.IsTriggerSet("Inspect"));
        t.Step(1, Frame);
        Assert.True(animator.IsInState(0, "Inspect"));
        Assert.False(animator.IsTriggerSet("Inspect"));
        t.Step(25, Frame);
        Assert.True(animator.IsInState(0, "Idle"));
        t.Step(10, Frame);
        Assert.True(animator.IsInState(0, "Idle"));
    }

    [Fact]
    public void UnknownStatesAndParametersAreLoggedAndChangeNothing()
    {
        var (t, animator) = Setup();
        using var _ = t;
        // Fire is left part way through, so a call below that restarted it would change its time
        // and fail the comparison.
        animator.Play("Fire");
        t.Step(2, Frame);
        var before = animator.GetCurrentState(0);

        animator.Play("Dance");
        animator.Play("Fire", layer: 3);
        animator.SetBool("NoSuchBool", true);
        animator.SetBool("Speed", true);   // a float, not a bool
        animator.SetTrigger("Aim");        // a bool, not a trigger

        Assert.Equal(before, animator.GetCurrentState(0));
        Assert.False(animator.GetBool("Aim"));
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.True(t.LogSink.Contains(LogLevel.Warning, "no state 'Dance'"));
        Assert.True(t.LogSink.Contains(LogLevel.Warning, "'NoSuchBool' does not exist"));
        Assert.True(t.LogSink.Contains(LogLevel.Warning, "'Speed' is a float, not a bool"));
        // A layer index out of range gives a state with an empty name instead of an exception.
        Assert.Equal("", animator.GetCurrentState(7).Name);
    }

    [Fact]
    public void LayersRunTheirOwnStatesAndAreFoundByName()
    {
        using var t = new TestEngine();
        var controller = new AnimatorController();
        controller.BaseLayer.AddState("Idle", 1f, loop: true);
        var lean = controller.AddLayer("Lean");
        lean.AddState("Upright", 1f, loop: true);
        lean.AddState("LeanRight", 0.3f, next: "LeanedRight");
        lean.AddState("LeanedRight", 1f, loop: true);
        var animator = t.Engine.CreateObject("Player").AddComponent<Animator>();
        animator.Controller = controller;

        // No layer is named, yet the state is found on the second layer while the base layer stays
        // in Idle. Its 0.3 s are 15 frames, so 16 steps are past the hand-over.
        animator.Play("LeanRight");
        Assert.Equal(1, animator.GetLayerIndex("Lean"));
        Assert.True(animator.IsInState(1, "LeanRight"));
        Assert.True(animator.IsInState(0, "Idle"));
        t.Step(16, Frame);
        Assert.True(animator.IsInState(1, "LeanedRight"));
        Assert.True(animator.IsInState(0, "Idle"));
    }

    /// <summary>
    /// Curve positions are offsets from the rest pose, here a height of 1.6: the dip peaks at 1.6 -
    /// 0.2 = 1.4 and the crouch holds 1.6 - 0.6 = 1.0.
    /// </summary>
    [Fact]
    public void StatesMoveTransformsAlongTheirCurvesAndReturnThemToRest()
    {
        using var t = new TestEngine();
        var controller = new AnimatorController();
        var layer = controller.BaseLayer;
        layer.BlendTime = 0f;
        layer.AddState("Idle", 1f, loop: true);
        var dip = layer.AddState("Reload", 1f, next: "Idle");
        dip.Clip.Dip("Camera", new Vector3(0f, -0.2f, 0f), new Vector3(10f, 0f, 0f), peak: 0.5f);
        var crouch = layer.AddState("Crouched", 1f, loop: true);
        crouch.Clip.Hold("Camera", new Vector3(0f, -0.6f, 0f));

        var player = t.Engine.CreateObject("Player");
        var animator = player.AddComponent<Animator>();
        animator.Controller = controller;   // before the child exists: bound at the first advance
        var camera = player.CreateChild("Camera").Transform;
        // Must be set before the first step, since binding happens then and this height is the
        // rest that the offsets are added to.
        camera.LocalPosition = new Vector3(0f, 1.6f, 0f);

        animator.Play("Reload");
        t.Step(25, Frame);   // half way: the peak
        Assert.Equal(1.4f, camera.LocalPosition.Y, 3);
        Assert.Equal(10f, Rotations.ToEuler(camera.LocalRotation).X, 1);
        t.Step(25, Frame);
        Assert.Equal(1.6f, camera.LocalPosition.Y, 3);

        animator.Play("Crouched");
        t.Step(2, Frame);
        Assert.Equal(1.0f, camera.LocalPosition.Y, 3);
        // Idle has no curves of its own, so the camera can only get back to 1.6 if leaving
        // Crouched restores the rest pose.
        animator.Play("Idle");
        t.Step(1, Frame);
        Assert.Equal(1.6f, camera.LocalPosition.Y, 3);
        Assert.True(Rotations.Angle(Quaternion.Identity, camera.LocalRotation) < 0.01f);
    }

    [Fact]
    public void OnlyTheChannelsACurveMovesAreWritten()
    {
        using var t = new TestEngine();
        var controller = new AnimatorController();
        controller.BaseLayer.BlendTime = 0f;
        // Only a position offset is given, so the pivot's rotation has no curve, unlike the dip in
        // the test above, which has both.
        controller.BaseLayer.AddState("Crouched", 1f, loop: true).Clip.Hold("Pivot", new Vector3(0f, -0.5f, 0f));
        var player = t.Engine.CreateObject("Player");
        var pivot = player.CreateChild("Pivot").Transform;
        pivot.LocalPosition = new Vector3(0f, 1.6f, 0f);
        player.AddComponent<Animator>().Controller = controller;

        // One step first, so the tilt is set while the animation is already driving the pivot.
        t.Step(1, Frame);
        // The game tilts the pivot to look down; the animation lowers it and leaves the tilt alone.
        pivot.LocalRotation = Rotations.Euler(30f, 0f, 0f);
        t.Step(3, Frame);
        Assert.Equal(1.1f, pivot.LocalPosition.Y, 3);
        Assert.Equal(30f, Rotations.ToEuler(pivot.LocalRotation).X, 2);
    }

    [Fact]
    public void ParametersCanBeReadAndSetByIndexForSynchronisers()
    {
        var (t, animator) = Setup();
        using var _ = t;
        var changed = new List<string>();
        animator.ParameterChanged += changed.Add;
        var aim = animator.Controller!.IndexOfParameter("Aim");
        animator.SetParameterValue(aim, 5f);   // a bool reads 0 or 1
        // An index out of range and a NaN are dropped without a change event, which is why the
        // list ends with a single "Aim".
        animator.SetParameterValue(99, 1f);
        animator.SetParameterValue(aim, float.NaN);
        Assert.True(animator.GetBool("Aim"));
        Assert.Equal(1f, animator.GetParameterValue(aim));
        Assert.Equal(0f, animator.GetParameterValue(-1));
        Assert.Equal(["Aim"], changed);
    }

    [Fact]
    public void ClipPlayerPlaysNamedClipsAndHoldsTheLastPose()
    {
        using var t = new TestEngine();
        var target = t.Engine.CreateObject("Target");
        var player = target.AddComponent<AnimationPlayer>();
        var down = new AnimationClip("target_down", 0.5f);
        down.Move("", Vector3.Zero, Vector3.Zero, Vector3.Zero, new Vector3(-90f, 0f, 0f));
        player.AddClip(down);

        // An unknown name is reported by the return value and a warning, not by an exception.
        Assert.False(player.Play("target_up"));
        Assert.True(t.LogSink.Contains(LogLevel.Warning, "no clip 'target_up'"));
        Assert.True(player.Play("target_down"));
        t.Step(10, Frame);
        Assert.True(player.IsPlayingClip("target_down"));
        // Ten frames are 0.2 s of 0.5 s, and 0.4 of -90 is -36. ToEuler gives angles from 0 to
        // 360, so Wrap180 turns 324 back into -36.
        Assert.Equal(-36f, Rotations.Wrap180(Rotations.ToEuler(target.Transform.LocalRotation).X), 1);
        // The clip ends 15 frames into these 30. The pose then stays at -90, whereas an animator
        // returns its transforms to rest.
        t.Step(30, Frame);
        Assert.False(player.IsPlaying);
        Assert.Equal(-90f, Rotations.Wrap180(Rotations.ToEuler(target.Transform.LocalRotation).X), 1);
    }

    /// <summary>
    /// Calls Play once, from its first update, so that a test can start a state in the middle of a
    /// frame. It reads no key.
    /// </summary>
    private sealed class PlayOnKey : Component
    {
        /// <summary>
        /// Has to be assigned before the first step, because OnUpdate uses it without a null check.
        /// </summary>
        public Animator? Animator;
        public string State = "";
        private bool _played;

        protected internal override void OnUpdate()
        {
            // Without this guard each frame would restart the state from 0 and Fire would never
            // reach its end.
            if (_played) return;
            _played = true;
            Animator!.Play(State);
        }
    }
}
