using System.Numerics;
using Zest.Engine.Animation;
using Zest.Game.Weapons;

namespace Zest.Game.Content;

/// <summary>
/// The first-person arms' state machine. Every state moves the arms' rig (the child "Rig"), so the sway of the arms
/// object itself stays free: a kick for each shot, a long dip for each reload (long enough to be seen, and firing
/// waits for it), the throw, two knife thrusts, the inspect turn, and held poses for aiming, holstering, walking and running.
/// </summary>
public static class GunAnimations
{
    public const string Rig = "Rig";
    public const string Idle = "Idle";
    public const string Aiming = "Aiming";
    public const string Holstered = "Holstered";
    public const string Walking = "Walking";
    public const string Running = "Running";

    public const float ReloadOutOfAmmoSeconds = 1.6f;
    public const float ReloadAmmoLeftSeconds = 1.3f;

    /// <summary>
    /// Where the rig moves to put the sights in the middle of the view: from its resting place to straight below
    /// the eye by the sight line's height, so the eye looks along that line.
    /// </summary>
    public static readonly Vector3 AimOffset = new(-PlayerArms.RestPosition.X, -PlayerArms.SightHeight - PlayerArms.RestPosition.Y, 0.14f);

    public static AnimatorController Arms()
    {
        var controller = new AnimatorController("arms")
            .AddBool("Aim").AddBool("Holster").AddBool("Walk").AddBool("Run").AddTrigger("Inspect");
        var layer = controller.BaseLayer;
        layer.BlendTime = 0.08f;

        var idle = layer.AddState(Idle, new AnimationClip(Idle, 1f, loop: true).Hold(Rig, Vector3.Zero));
        var aiming = layer.AddState(Aiming, new AnimationClip(Aiming, 1f, loop: true).Hold(Rig, AimOffset));
        var holstered = layer.AddState(Holstered, new AnimationClip(Holstered, 1f, loop: true)
            .Hold(Rig, new Vector3(0.05f, -0.45f, -0.1f), new Vector3(40f, -30f, 0f)));
        var walk = new AnimationClip(Walking, 0.6f, loop: true);
        walk.Curve(Rig).Key(0f, Vector3.Zero).Key(0.15f, new Vector3(0.012f, -0.015f, 0f), new Vector3(0f, 0f, 1.5f))
            .Key(0.3f, Vector3.Zero).Key(0.45f, new Vector3(-0.012f, -0.015f, 0f), new Vector3(0f, 0f, -1.5f)).Key(0.6f, Vector3.Zero);
        var walking = layer.AddState(Walking, walk);
        var run = new AnimationClip(Running, 0.4f, loop: true);
        run.Curve(Rig).Key(0f, new Vector3(0.04f, -0.06f, 0f), new Vector3(10f, -25f, 8f))
            .Key(0.2f, new Vector3(0.02f, -0.1f, 0f), new Vector3(14f, -25f, 2f)).Key(0.4f, new Vector3(0.04f, -0.06f, 0f), new Vector3(10f, -25f, 8f));
        var running = layer.AddState(Running, run);

        layer.AddState(AutomaticGunScriptVrel.FireState, new AnimationClip("fire", 0.1f)
            .Dip(Rig, new Vector3(0f, 0.01f, -0.05f), new Vector3(-5f, 0f, 0f), peak: 0.25f), next: Idle);
        var aimFire = new AnimationClip("aimfire", 0.1f);
        aimFire.Curve(Rig).Key(0f, AimOffset).Key(0.025f, AimOffset + new Vector3(0f, 0.005f, -0.03f), new Vector3(-2.5f, 0f, 0f))
            .Key(0.1f, AimOffset);
        layer.AddState(AutomaticGunScriptVrel.AimFireState, aimFire, next: Aiming);
        layer.AddState(AutomaticGunScriptVrel.ReloadOutOfAmmoState, new AnimationClip("reloadempty", ReloadOutOfAmmoSeconds)
            .Dip(Rig, new Vector3(0.02f, -0.22f, -0.05f), new Vector3(30f, 0f, -35f), peak: 0.45f), next: Idle);
        layer.AddState(AutomaticGunScriptVrel.ReloadAmmoLeftState, new AnimationClip("reloadleft", ReloadAmmoLeftSeconds)
            .Dip(Rig, new Vector3(0.02f, -0.16f, -0.03f), new Vector3(22f, 0f, -28f), peak: 0.45f), next: Idle);
        layer.AddState(AutomaticGunScriptVrel.GrenadeThrowState, new AnimationClip("throw", 0.7f)
            .Dip(Rig, new Vector3(0.1f, -0.4f, -0.15f), new Vector3(45f, 0f, 0f), peak: 0.4f), next: Idle);
        layer.AddState(AutomaticGunScriptVrel.KnifeAttack1State, new AnimationClip("knife1", 0.5f)
            .Dip(Rig, new Vector3(-0.12f, 0f, 0.25f), new Vector3(0f, 25f, 0f), peak: 0.35f), next: Idle);
        layer.AddState(AutomaticGunScriptVrel.KnifeAttack2State, new AnimationClip("knife2", 0.5f)
            .Dip(Rig, new Vector3(-0.1f, 0.08f, 0.2f), new Vector3(-20f, 15f, 20f), peak: 0.35f), next: Idle);
        layer.AddState(AutomaticGunScriptVrel.InspectState, new AnimationClip("inspect", 1.8f)
            .Dip(Rig, new Vector3(-0.1f, 0.05f, 0.02f), new Vector3(-10f, -45f, 30f), peak: 0.5f), next: Idle);

        idle.TransitionTo(Holstered).WhenTrue("Holster");
        idle.TransitionTo(Aiming).WhenTrue("Aim");
        idle.TransitionTo(Running).WhenTrue("Run");
        idle.TransitionTo(Walking).WhenTrue("Walk");
        aiming.TransitionTo(Idle).WhenFalse("Aim");
        holstered.TransitionTo(Idle).WhenFalse("Holster");
        walking.TransitionTo(Idle).WhenFalse("Walk");
        walking.TransitionTo(Aiming).WhenTrue("Aim");
        running.TransitionTo(Idle).WhenFalse("Run");
        layer.AnyStateTo(AutomaticGunScriptVrel.InspectState).WhenTriggered("Inspect");
        return controller;
    }
}
