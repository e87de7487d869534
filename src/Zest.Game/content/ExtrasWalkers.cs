/*
 * Builds three walking demonstrations, each on the floor, light and title bar that
 * ExtrasScenes.Frame lays down first. ThirdPerson assembles its own player from a CharacterMover
 * and a camera on a pole, while Walker and Stairs share RigidWalker, a physics body steered by an
 * on-screen stick. That stick is placed on the canvas Frame returns, so Frame has to run before
 * RigidWalker. All the walkers take their looks from Model and have their origin at the feet.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;
using Zest.Game.Control;

namespace Zest.Game.Content;

/// <summary>The extras scenes that walk: the third-person touch walker, the joystick walker and the stair climber.</summary>
public static class ExtrasWalkers
{
    private static readonly Color Body = new(0.25f, 0.5f, 0.9f);
    private static readonly Color Nose = new(0.95f, 0.8f, 0.2f);

    /// <summary>A walker in a yard of walls, so the third-person camera is pulled in when it swings behind one.</summary>
    public static void ThirdPerson(Scene scene)
    {
        ExtrasScenes.Frame(scene, "Third-person walker", "left half: move pad, right half: look");
        Yard(scene);

        var player = scene.CreateObject("Player");
        var mover = player.AddComponent<CharacterMover>();
        mover.Radius = 0.4f;
        mover.Height = 1.8f;
        // Half the height, so the capsule's bottom sits at the object's origin and the player
        // stands on the floor at y = 0.
        mover.Center = new Vector3(0f, 0.9f, 0f);
        var graphics = Model(player);
        // Only a transform for the controller to use; the scene's one Camera component is on
        // TPCamera.
        var fp = player.CreateChild("FPCamera");
        fp.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var pole = player.CreateChild("CameraPole");
        pole.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        // Pitching the pole swings the camera around the head: 5 behind at 12 degrees puts it
        // about 4.9 back and 2.5 up, looking slightly down.
        pole.Transform.LocalRotation = Rotations.Euler(12f, 0f, 0f);
        var tp = pole.CreateChild("TPCamera");
        tp.Tag = "MainCamera";
        tp.Transform.LocalPosition = new Vector3(0f, 0f, -5f);
        tp.AddComponent<Camera>().FieldOfView = 60f;

        var controller = player.AddComponent<PlayerController>();
        controller.mode = PlayerControlMode.ThirdPerson;
        controller.characterController = mover;
        controller.fpCameraTransform = fp.Transform;
        controller.cameraPole = pole.Transform;
        controller.tpCameraTransform = tp.Transform;
        // The model is a child beside the camera pole, so turning it alone does not swing the
        // camera.
        controller.graphics = graphics.Transform;
        controller.cameraSensitivity = 6f;
        controller.moveSpeed = 4f;
        controller.moveInputDeadZone = 10f;
    }

    /// <summary>A rigid-body walker on the stick among a few crates.</summary>
    public static void Walker(Scene scene)
    {
        var canvas = ExtrasScenes.Frame(scene, "Joystick walker", "stick or WASD, Left Shift sprints, Space jumps");
        Crates(scene);
        var walker = RigidWalker(scene, canvas, Vector3.Zero);
        // Added after RigidWalker because it needs the finished walker, and put on the same object
        // as the body and its capsule.
        walker.GameObject.AddComponent<WalkerFeet>().walker = walker;
    }

    /// <summary>The walker with a step climber in front of a staircase of low steps and one step too high.</summary>
    public static void Stairs(Scene scene)
    {
        var canvas = ExtrasScenes.Frame(scene, "Stair climber", "walk up the steps with the stick");
        for (var i = 0; i < 6; i++)
        {
            // Heights run from 0.2 to 1.2, each block centred at half its height so it rests on
            // the floor. Every step is 0.7 deep and starts where the last one ends, from z = 3 to
            // 7.2.
            var height = 0.2f * (i + 1);
            ExtrasScenes.Block(scene, "Step" + i, new Vector3(0f, height / 2f, 3f + i * 0.7f + 0.35f),
                new Vector3(3f, height, 0.7f), Palette.Concrete);
        }
        // Starts at z = 7.2, where the last step ends, and its top is level with that step at 1.2.
        ExtrasScenes.Block(scene, "Landing", new Vector3(0f, 0.6f, 3f + 6 * 0.7f + 1.5f), new Vector3(3f, 1.2f, 3f), Palette.Concrete);
        // Stands to the right of the stairs, from x = 3 to 6. Its 0.6 rise is three times that of
        // a stair.
        ExtrasScenes.Block(scene, "HighStep", new Vector3(4.5f, 0.3f, 3.4f), new Vector3(3f, 0.6f, 0.8f), Palette.Wall);
        var walker = RigidWalker(scene, canvas, Vector3.Zero, climbs: true);
        walker.GameObject.AddComponent<WalkerFeet>().walker = walker;
    }

    /// <summary>
    /// Builds the body shared by Walker and Stairs, with its stick and a following camera, and
    /// returns the controller so that callers can attach more to its object. The position is where
    /// the feet go.
    /// </summary>
    private static PlayerController1 RigidWalker(Scene scene, GameObject canvas, Vector3 position, bool climbs = false)
    {
        var o = scene.CreateObject("Walker");
        o.Transform.Position = position;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 70f;
        // Without this, contacts could tip the upright capsule over.
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        Model(o);

        if (climbs)
        {
            var lower = o.CreateChild("StepRayLower");
            // The two markers sit at the capsule's front, 0.05 and 0.3 above the feet. A stair's
            // 0.2 rise reaches the lower height but not the upper; the 0.6 HighStep reaches both,
            // which is what tells them apart.
            lower.Transform.LocalPosition = new Vector3(0f, 0.05f, 0.3f);
            var upper = o.CreateChild("StepRayUpper");
            upper.Transform.LocalPosition = new Vector3(0f, 0.3f, 0.3f);
            // Before the walker, so a raise lands before the walker's move of the same step reads the position.
            var climber = o.AddComponent<stepController>();
            climber.stepRayLower = lower;
            climber.stepRayUpper = upper;
        }

        var walker = o.AddComponent<PlayerController1>();
        walker.walkSpeed = 3f;
        walker.sprintSpeed = 6f;
        // The 70 repeats the body's mass: 17500 acting on it for 0.02 seconds adds 5 units per
        // second of speed. Change it together with Mass, or the jump height changes.
        walker.jumpForce = 70f * 5f / 0.02f;
        walker.smoothTime = 0.15f;
        walker.js = UiKit.Joystick(canvas, "Stick", new System.Numerics.Vector2(0f, 0f), new System.Numerics.Vector2(240f, 240f), 300f);

        // A child of the walker, so it moves and turns with it, staying 5 behind and 2.6 up.
        var cameraObject = o.CreateChild("Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.LocalPosition = new Vector3(0f, 2.6f, -5f);
        cameraObject.Transform.LocalRotation = Rotations.Euler(15f, 0f, 0f);
        cameraObject.AddComponent<Camera>().FieldOfView = 60f;
        return walker;
    }

    /// <summary>A capsule body with a nose, so its facing shows; the model is the returned child.</summary>
    private static GameObject Model(GameObject owner)
    {
        // Drawn only, with no collider, so the nose never catches on anything. The capsule's 0.8
        // width and 1.8 height repeat the 0.4 radius and 1.8 height both kinds of walker collide
        // with; keep them in step. The nose points along +Z, the forward direction.
        var graphics = owner.CreateChild("Graphics");
        graphics.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Capsule, new Vector3(0f, 0.9f, 0f), new Vector3(0.8f, 1.8f, 0.8f), Body)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 1.45f, 0.4f), new Vector3(0.3f, 0.18f, 0.25f), Nose);
        return graphics;
    }

    private static void Yard(Scene scene)
    {
        // Its near face is 2.8 behind the player's start and the camera's resting place is about
        // 4.9 behind, so this wall stands between them from the outset.
        ExtrasScenes.Block(scene, "WallBehind", new Vector3(0f, 1.5f, -3f), new Vector3(6f, 3f, 0.4f), Palette.Wall);
        ExtrasScenes.Block(scene, "WallLeft", new Vector3(-6f, 1.5f, 2f), new Vector3(0.4f, 3f, 8f), Palette.Wall);
        ExtrasScenes.Block(scene, "WallRight", new Vector3(7f, 1.5f, 6f), new Vector3(0.4f, 3f, 6f), Palette.Wall);
        ExtrasScenes.Block(scene, "Pillar", new Vector3(3f, 1.5f, 9f), new Vector3(1f, 3f, 1f), Palette.Ramp);
    }

    private static void Crates(Scene scene)
    {
        ExtrasScenes.Block(scene, "Crate0", new Vector3(2f, 0.6f, 5f), new Vector3(1.2f, 1.2f, 1.2f), Palette.Crate);
        ExtrasScenes.Block(scene, "Crate1", new Vector3(-3f, 0.6f, 7f), new Vector3(1.2f, 1.2f, 1.2f), Palette.Crate);
        // Closes off the far end beyond both crates; like them, it is centred at half its height
        // to rest on the floor.
        ExtrasScenes.Block(scene, "Wall", new Vector3(0f, 1f, 12f), new Vector3(10f, 2f, 0.5f), Palette.Wall);
    }
}
