using System.Numerics;
using Zest.Engine.Animation;

namespace Zest.Game.Content;

/// <summary>
/// The player's animation state machines: the stance rig that lowers the first-person camera for crouching and
/// lying prone, and the character model's walk, a small bob while "IsWalking" is set.
/// </summary>
public static class PlayerAnimations
{
    public const float CrouchDrop = 0.6f;
    public const float ProneDrop = 1.2f;
    private const float StanceChangeSeconds = 0.25f;

    /// <summary>Moves the animated object (the camera's stance rig) down by each stance's drop; states hold their end pose.</summary>
    public static AnimatorController Stance()
    {
        var controller = new AnimatorController("stance");
        var layer = controller.BaseLayer;
        layer.BlendTime = 0f;
        layer.AddState("Standing", new AnimationClip("Standing", 1f, loop: true).Hold("", Vector3.Zero));
        var standing = Vector3.Zero;
        var crouched = new Vector3(0f, -CrouchDrop, 0f);
        var prone = new Vector3(0f, -ProneDrop, 0f);
        AddChange(layer, "stToCr", standing, crouched);
        AddChange(layer, "CrToSt", crouched, standing);
        AddChange(layer, "prTocr", prone, crouched);
        AddChange(layer, "crTopr", crouched, prone);
        AddChange(layer, "prTost", prone, standing);
        AddChange(layer, "stTopr", standing, prone);
        return controller;
    }

    private static void AddChange(AnimatorLayer layer, string name, Vector3 from, Vector3 to) =>
        layer.AddState(name, new AnimationClip(name, StanceChangeSeconds).Move("", from, Vector3.Zero, to, Vector3.Zero));

    /// <summary>Idle, and a looping bob of the model while the bool "IsWalking" is true.</summary>
    public static AnimatorController Walk()
    {
        var controller = new AnimatorController("walk").AddBool("IsWalking");
        var layer = controller.BaseLayer;
        var idle = layer.AddState("Idle", new AnimationClip("Idle", 1f, loop: true).Hold("", Vector3.Zero));
        var bob = new AnimationClip("Walk", 0.5f, loop: true);
        bob.Curve("")
            .Key(0f, Vector3.Zero)
            .Key(0.125f, new Vector3(0f, 0.08f, 0f), new Vector3(0f, 0f, 4f))
            .Key(0.25f, Vector3.Zero)
            .Key(0.375f, new Vector3(0f, 0.08f, 0f), new Vector3(0f, 0f, -4f))
            .Key(0.5f, Vector3.Zero);
        var walk = layer.AddState("Walk", bob);
        idle.TransitionTo("Walk").WhenTrue("IsWalking");
        walk.TransitionTo("Idle").WhenFalse("IsWalking");
        return controller;
    }

    /// <summary>
    /// The same states and "IsWalking" without moving anything: for a model that already rides on a bobbing
    /// parent, so its walk is not bobbed twice.
    /// </summary>
    public static AnimatorController WalkStill()
    {
        var controller = new AnimatorController("walk").AddBool("IsWalking");
        var layer = controller.BaseLayer;
        var idle = layer.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var walk = layer.AddState("Walk", new AnimationClip("Walk", 0.5f, loop: true));
        idle.TransitionTo("Walk").WhenTrue("IsWalking");
        walk.TransitionTo("Idle").WhenFalse("IsWalking");
        return controller;
    }
}
