using System.Numerics;
using Zest.Engine.Animation;

namespace Zest.Game.Content;

/// <summary>
/// The player's animation state machines: the stance machine that lowers the first-person camera and poses the
/// character model for crouching and lying prone, and the character model's walk, a small bob while "IsWalking" is set.
/// </summary>
public static class PlayerAnimations
{
    public const float CrouchDrop = 0.6f;
    public const float ProneDrop = 1.2f;
    private const float StanceChangeSeconds = 0.25f;

    /// <summary>The camera's stance rig, under the player object.</summary>
    public const string CameraRigPath = "Stance";

    /// <summary>The character model's stance pose, between the walking body and the models.</summary>
    public const string ModelPosePath = "Body/Pose";

    public const string NameTagPath = "NameTag";

    private readonly record struct StancePose(Vector3 Camera, Vector3 Model, Vector3 ModelTurn, Vector3 Tag);

    // Crouched, the model sinks to a squat; prone, it lies forward on its front. The name tag follows its head.
    private static readonly StancePose Standing = new(Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero);
    private static readonly StancePose Crouched = new(new Vector3(0f, -CrouchDrop, 0f), new Vector3(0f, -0.45f, 0f), new Vector3(8f, 0f, 0f),
        new Vector3(0f, -0.55f, 0f));
    private static readonly StancePose Prone = new(new Vector3(0f, -ProneDrop, 0f), new Vector3(0f, 0.42f, -0.45f), new Vector3(82f, 0f, 0f),
        new Vector3(0f, -1.5f, 0.6f));

    /// <summary>
    /// On the player object: each stance lowers the first-person camera's rig and poses the character model, so
    /// every peer that plays the same state sees the player crouch or lie down. States hold their end pose.
    /// </summary>
    public static AnimatorController Stance()
    {
        var controller = new AnimatorController("stance");
        var layer = controller.BaseLayer;
        layer.BlendTime = 0f;
        var standing = new AnimationClip("Standing", 1f, loop: true);
        Hold(standing, Standing);
        layer.AddState("Standing", standing);
        AddChange(layer, "stToCr", Standing, Crouched);
        AddChange(layer, "CrToSt", Crouched, Standing);
        AddChange(layer, "prTocr", Prone, Crouched);
        AddChange(layer, "crTopr", Crouched, Prone);
        AddChange(layer, "prTost", Prone, Standing);
        AddChange(layer, "stTopr", Standing, Prone);
        return controller;
    }

    private static void Hold(AnimationClip clip, StancePose pose)
    {
        clip.Hold(CameraRigPath, pose.Camera);
        clip.Hold(ModelPosePath, pose.Model, pose.ModelTurn);
        clip.Hold(NameTagPath, pose.Tag);
    }

    private static void AddChange(AnimatorLayer layer, string name, StancePose from, StancePose to)
    {
        var clip = new AnimationClip(name, StanceChangeSeconds)
            .Move(CameraRigPath, from.Camera, Vector3.Zero, to.Camera, Vector3.Zero)
            .Move(ModelPosePath, from.Model, from.ModelTurn, to.Model, to.ModelTurn)
            .Move(NameTagPath, from.Tag, Vector3.Zero, to.Tag, Vector3.Zero);
        layer.AddState(name, clip);
    }

    private const float LeanSeconds = 0.2f;
    private static readonly Vector3 LeanRightShift = new(0.4f, -0.08f, 0f);
    // About the forward axis a negative roll tips the top of the view to the right.
    private static readonly Vector3 LeanRightRoll = new(0f, 0f, -10f);

    /// <summary>
    /// On the lean rig above the camera pivot: the view slides sideways and rolls into each lean; every state holds
    /// its end pose until the next one plays.
    /// </summary>
    public static AnimatorController Lean()
    {
        var controller = new AnimatorController("lean");
        var layer = controller.BaseLayer;
        layer.BlendTime = 0f;
        layer.AddState("Upright", new AnimationClip("Upright", 1f, loop: true));
        var upright = (Position: Vector3.Zero, Roll: Vector3.Zero);
        var right = (Position: LeanRightShift, Roll: LeanRightRoll);
        var left = (Position: LeanRightShift with { X = -LeanRightShift.X }, Roll: -LeanRightRoll);
        AddLean(layer, "LeanRight", upright, right);
        AddLean(layer, "LeanLeft", upright, left);
        AddLean(layer, "LeanFromRight", right, upright);
        AddLean(layer, "LeanFromLeft", left, upright);
        AddLean(layer, "LeanFromLeftToRight", left, right);
        AddLean(layer, "LeanFromRightToLeft", right, left);
        return controller;
    }

    private static void AddLean(AnimatorLayer layer, string name, (Vector3 Position, Vector3 Roll) from, (Vector3 Position, Vector3 Roll) to) =>
        layer.AddState(name, new AnimationClip(name, LeanSeconds).Move("", from.Position, from.Roll, to.Position, to.Roll));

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
