using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.World;

namespace Zest.Game.Content;

/// <summary>
/// The drone on its pad beside the plaza: a body with four arms and rotors, a camera under its nose, and the
/// controls shown while it flies (a movement stick, a look stick and a Return button). Every device has its own.
/// </summary>
public static class Drone
{
    public const string Name = "Drone";
    public static readonly Vector3 PadPosition = new(-5f, 0f, -7f);

    private static readonly Color Shell = new(0.18f, 0.19f, 0.22f);
    private static readonly Color Arm = new(0.35f, 0.36f, 0.4f);
    private static readonly Color Blade = new(0.85f, 0.86f, 0.9f);
    private static readonly Color Lamp = new(0.1f, 1f, 0.4f);
    private static readonly Color Pad = new(0.25f, 0.45f, 0.75f);
    private static readonly Color Canopy = new(0.85f, 0.87f, 0.9f);
    private static readonly Color BladeTip = new(1f, 0.45f, 0.1f);
    private static readonly Color Lens = new(0.05f, 0.1f, 0.2f);
    private static readonly Color PortLamp = new(1f, 0.15f, 0.1f);

    /// <summary>
    /// The frame: a bevelled shell under a white canopy, two crossed arms with a motor pod at each end (green lamps
    /// at the front, red at the back), a camera ball with its lens under the nose, and two landing skids.
    /// </summary>
    private static void BodyModel(GameObject drone)
    {
        var mesh = drone.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Bevel, Vector3.Zero, new Vector3(0.42f, 0.14f, 0.5f), Shell, surface: Surface.Gloss)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0.07f, 0.02f), new Vector3(0.32f, 0.12f, 0.4f), Canopy, surface: Surface.Gloss)
            .Add(PrimitiveShape.Bevel, Vector3.Zero, new Vector3(1.05f, 0.05f, 0.07f), Arm, Rotations.Euler(0f, 45f, 0f), Surface.Gloss)
            .Add(PrimitiveShape.Bevel, Vector3.Zero, new Vector3(1.05f, 0.05f, 0.07f), Arm, Rotations.Euler(0f, -45f, 0f), Surface.Gloss)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, -0.08f, 0.22f), new Vector3(0.14f, 0.14f, 0.14f), Shell, surface: Surface.Gloss)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, -0.08f, 0.29f), new Vector3(0.07f, 0.02f, 0.07f), Lens, Rotations.Euler(90f, 0f, 0f), Surface.Gloss)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0.08f, -0.2f), new Vector3(0.06f, 0.06f, 0.06f), Lamp, surface: Surface.Glow);
        for (var i = 0; i < 4; i++)
        {
            var x = i % 2 == 0 ? 0.37f : -0.37f;
            var z = i < 2 ? 0.37f : -0.37f;
            mesh.Add(PrimitiveShape.Cylinder, new Vector3(x, 0.03f, z), new Vector3(0.1f, 0.09f, 0.1f), Shell, surface: Surface.Gloss)
                .Add(PrimitiveShape.Sphere, new Vector3(x, -0.02f, z), new Vector3(0.04f, 0.03f, 0.04f), z > 0f ? Lamp : PortLamp, surface: Surface.Glow);
        }
        foreach (var x in new[] { -0.16f, 0.16f })
        {
            mesh.Add(PrimitiveShape.Bevel, new Vector3(x, -0.14f, 0f), new Vector3(0.03f, 0.03f, 0.5f), Arm, surface: Surface.Gloss)
                .Add(PrimitiveShape.Cylinder, new Vector3(x, -0.1f, 0.14f), new Vector3(0.025f, 0.08f, 0.025f), Arm)
                .Add(PrimitiveShape.Cylinder, new Vector3(x, -0.1f, -0.14f), new Vector3(0.025f, 0.08f, 0.025f), Arm);
        }
    }

    public static DroneController Build(Scene scene)
    {
        var pad = scene.CreateObject("DronePad");
        pad.Transform.Position = PadPosition + new Vector3(0f, 0.02f, 0f);
        pad.AddComponent<MeshRenderer>().Add(PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(1.6f, 0.02f, 1.6f), Pad);

        var drone = scene.CreateObject(Name);
        drone.Transform.Position = PadPosition + new Vector3(0f, 0.2f, 0f);
        var rb = drone.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        rb.UseGravity = false;
        rb.Drag = 3f;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        drone.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.25f, 1f);

        BodyModel(drone);
        var rotors = drone.AddComponent<DroneRotors>();
        for (var i = 0; i < 4; i++)
        {
            var corner = new Vector3(i % 2 == 0 ? 0.37f : -0.37f, 0.09f, i < 2 ? 0.37f : -0.37f);
            // Around the ring the rotors alternate, so neighbours turn opposite ways.
            var rotor = drone.CreateChild("Rotor" + (i < 2 ? i : 5 - i));
            rotor.Transform.LocalPosition = corner;
            // Two blades with bright tips, so the spin reads, on a glossy cap.
            rotor.AddComponent<MeshRenderer>()
                .Add(PrimitiveShape.Sphere, new Vector3(0f, 0.03f, 0f), new Vector3(0.06f, 0.04f, 0.06f), Arm, surface: Surface.Gloss)
                .Add(PrimitiveShape.Bevel, new Vector3(0f, 0.03f, 0f), new Vector3(0.36f, 0.012f, 0.055f), Blade, Rotations.Euler(0f, 0f, 4f), Surface.Gloss)
                .Add(PrimitiveShape.Bevel, new Vector3(0.19f, 0.03f, 0f), new Vector3(0.04f, 0.013f, 0.056f), BladeTip)
                .Add(PrimitiveShape.Bevel, new Vector3(-0.19f, 0.03f, 0f), new Vector3(0.04f, 0.013f, 0.056f), BladeTip);
            rotors.rotors.Add(rotor.Transform);
        }

        var pivot = drone.CreateChild("CameraPivot");
        pivot.Transform.LocalPosition = new Vector3(0f, -0.08f, 0.3f);
        var cam = pivot.CreateChild("DroneCam");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 75f;
        camera.NearClip = 0.05f;
        camera.TargetDisplay = 1;
        cam.SetActive(false);

        var controller = drone.AddComponent<DroneController>();
        controller.rb = rb;
        controller.droneCam = cam;
        controller.droneCam1 = camera;
        controller.cameraTransform = pivot.Transform;
        controller.moveSpeed = 6f;
        controller.smoothTime = 0.25f;
        rotors.drone = controller;
        var lift = drone.AddComponent<DroneLift>();
        lift.drone = controller;
        lift.rb = rb;

        BuildControls(scene, controller);
        return controller;
    }

    /// <summary>
    /// The flying controls: the movement stick where the player's is, the look stick opposite, Return at the top right
    /// below the match bar's Exit and session notice, the caption at the bottom between the sticks, clear of the code.
    /// </summary>
    private static void BuildControls(Scene scene, DroneController drone)
    {
        var ui = UiKit.Canvas(scene, "DroneUI", sortOrder: 11);
        drone.js = UiKit.Joystick(ui, "DroneMoveStick", new Vector2(0f, 0f), new Vector2(230f, 230f), 300f);
        var look = UiKit.Joystick(ui, "DroneLookStick", new Vector2(1f, 0f), new Vector2(-230f, 230f), 300f);
        // The keys move the drone; only a finger (or the desktop's mouse) turns it.
        look.ReadsInputStick = false;
        drone.rjs = look;
        UiKit.Button(ui, "Return", "Return", new Vector2(1f, 1f), new Vector2(-150f, -300f), new Vector2(220f, 100f),
            drone.deactivateDrone, Palette.Accent, 34);
        UiKit.Text(ui, "DroneCaption", "DRONE", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(400f, 60f), 40, color: Palette.Accent);
        drone.droneUI = ui;
        ui.SetActive(false);
    }
}
