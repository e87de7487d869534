using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;
using Zest.Engine.Audio;
using Zest.Game.World;
using Zest.Net;

namespace Zest.Game.Content;

/// <summary>
/// The car the host puts into every match: a low blue sports car, wheels at the corners that roll with its speed, a
/// heavy body and a box collider, engine and tyre sounds. Its origin is at the bottom of the wheels. It drives itself
/// along the world x axis (<see cref="BugattiMove"/>) from a spawn that turns it to yaw -90°, which points its own
/// forward axis along -x; so the model inside is turned round and its nose is along the car's back axis, leading.
/// </summary>
public static class CarTemplate
{
    public const string Name = "Car";

    public static readonly Vector3 BodySize = new(2f, 1.1f, 4.4f);

    public const float WheelRadius = 0.35f;

    /// <summary>The model's turn inside the car: its nose, along the model's forward axis, on the car's back axis.</summary>
    public const float NoseYaw = 180f;

    /// <summary>
    /// The push per second of physics time: against the ground's friction and the drag, about 3 units a second, slow
    /// enough for a client's copy, a network tick behind, to stay within half a unit of the host's car.
    /// </summary>
    public const float DrivePush = 4800f;

    private static readonly Color Paint = new(0.1f, 0.3f, 0.85f);
    private static readonly Color PaintDark = new(0.06f, 0.16f, 0.5f);
    private static readonly Color Glass = new(0.12f, 0.16f, 0.2f);
    private static readonly Color Tyre = new(0.06f, 0.06f, 0.07f);
    private static readonly Color Rim = new(0.78f, 0.78f, 0.82f);
    private static readonly Color Lamp = new(1f, 0.95f, 0.75f);
    private static readonly Color Brake = new(0.9f, 0.08f, 0.06f);
    private static readonly Color Trim = new(0.1f, 0.1f, 0.12f);

    public static Template Create() => new(Name, Build);

    public static void Build(GameObject root)
    {
        root.AddComponent<NetworkObject>();
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 900f;
        rb.Drag = 1f;
        rb.AngularDrag = 1f;
        // No tilt is frozen: its mass is centred at its origin, on the ground, so it does not tip over. Freezing the
        // tilt would leave the ground's loads on the box's corners undecided, and the friction of an uneven share
        // turns a car that slides along its length round and round.
        // The host's car drives through the copies of clients' players: each client's own, kinematic copy of the
        // car pushes that player on its device, so the car is never held up by a pose a network tick old.
        rb.ExcludeLayers = 1 << PlayerTemplate.RemoteBodyLayer;
        var box = root.AddComponent<BoxCollider>();
        box.Size = BodySize;
        box.Center = new Vector3(0f, BodySize.Y / 2f, 0f);

        var model = root.CreateChild("Model");
        model.Transform.LocalRotation = Rotations.Euler(0f, NoseYaw, 0f);
        var mesh = BodyModel(model);
        BuildWheels(root, mesh);
        BuildDrive(root, rb);
    }

    /// <summary>
    /// The body, nose along +z: a bevelled tub with flared arches over the wheels, a hood sloping to the nose, a
    /// glass cabin under a painted roof, a horseshoe grille with its badge, splitter, side intakes and mirrors, a rear
    /// wing on struts, a diffuser and twin exhausts; glossy paint, chrome and glass, glowing lamps.
    /// </summary>
    private static MeshRenderer BodyModel(GameObject model)
    {
        var mesh = model.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 0.62f, 0f), new Vector3(2f, 0.5f, 4.4f), Paint, surface: Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 0.86f, 1.3f), new Vector3(1.8f, 0.14f, 1.7f), Paint, Rotations.Euler(5f, 0f, 0f), Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 0.9f, -1.5f), new Vector3(1.85f, 0.16f, 1.2f), PaintDark, Rotations.Euler(-3f, 0f, 0f), Surface.Gloss)
            // The glass cabin: raked windscreen and rear screen either side of a painted roof.
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 1.1f, -0.47f), new Vector3(1.6f, 0.46f, 1.66f), Glass, surface: Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 1.12f, 0.62f), new Vector3(1.56f, 0.08f, 0.84f), Glass, Rotations.Euler(30f, 0f, 0f), Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 1.15f, -1.4f), new Vector3(1.56f, 0.08f, 0.62f), Glass, Rotations.Euler(-35f, 0f, 0f), Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 1.345f, -0.42f), new Vector3(1.5f, 0.06f, 1.5f), PaintDark, surface: Surface.Gloss)
            // Grille with its chrome badge, splitter and the lamps at the nose.
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 0.52f, 2.17f), new Vector3(1.3f, 0.24f, 0.1f), Trim, surface: Surface.Metal)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 0.56f, 2.21f), new Vector3(0.22f, 0.3f, 0.06f), Rim, surface: Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 0.3f, 2.12f), new Vector3(1.96f, 0.08f, 0.36f), Trim, surface: Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0.7f, 0.76f, 2.19f), new Vector3(0.38f, 0.13f, 0.06f), Lamp, surface: Surface.Glow)
            .Add(PrimitiveShape.Bevel, new Vector3(-0.7f, 0.76f, 2.19f), new Vector3(0.38f, 0.13f, 0.06f), Lamp, surface: Surface.Glow)
            // Tail: lamps, wing on two struts, diffuser and exhausts.
            .Add(PrimitiveShape.Bevel, new Vector3(0.62f, 0.76f, -2.19f), new Vector3(0.5f, 0.1f, 0.06f), Brake, surface: Surface.Glow)
            .Add(PrimitiveShape.Bevel, new Vector3(-0.62f, 0.76f, -2.19f), new Vector3(0.5f, 0.1f, 0.06f), Brake, surface: Surface.Glow)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 1.18f, -2.0f), new Vector3(1.9f, 0.06f, 0.36f), Trim, Rotations.Euler(-6f, 0f, 0f), Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0.62f, 1.04f, -2.0f), new Vector3(0.06f, 0.24f, 0.1f), Trim)
            .Add(PrimitiveShape.Bevel, new Vector3(-0.62f, 1.04f, -2.0f), new Vector3(0.06f, 0.24f, 0.1f), Trim)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 0.33f, -2.14f), new Vector3(1.7f, 0.14f, 0.2f), Trim, surface: Surface.Metal)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.35f, 0.36f, -2.22f), new Vector3(0.13f, 0.12f, 0.13f), Rim, Rotations.Euler(90f, 0f, 0f), Surface.Gloss)
            .Add(PrimitiveShape.Cylinder, new Vector3(-0.35f, 0.36f, -2.22f), new Vector3(0.13f, 0.12f, 0.13f), Rim, Rotations.Euler(90f, 0f, 0f), Surface.Gloss);
        foreach (var side in new[] { -1f, 1f })
        {
            // Flared arches over both wheels, an intake behind the doors and a mirror at the screen's foot.
            mesh.Add(PrimitiveShape.Bevel, new Vector3(side * 0.96f, 0.84f, 1.45f), new Vector3(0.16f, 0.18f, 1.05f), Paint, surface: Surface.Gloss)
                .Add(PrimitiveShape.Bevel, new Vector3(side * 0.96f, 0.84f, -1.45f), new Vector3(0.16f, 0.18f, 1.05f), Paint, surface: Surface.Gloss)
                .Add(PrimitiveShape.Bevel, new Vector3(side * 1.0f, 0.68f, -0.55f), new Vector3(0.04f, 0.24f, 0.7f), Trim, surface: Surface.Metal)
                .Add(PrimitiveShape.Bevel, new Vector3(side * 1.0f, 0.4f, 0f), new Vector3(0.06f, 0.1f, 1.6f), Trim)
                .Add(PrimitiveShape.Bevel, new Vector3(side * 0.92f, 1.06f, 0.62f), new Vector3(0.2f, 0.11f, 0.13f), Paint, surface: Surface.Gloss);
        }
        return mesh;
    }

    /// <summary>Four wheels of their own: a tyre, a chrome rim with five spokes round a hub, so they are seen to roll.</summary>
    private static void BuildWheels(GameObject root, MeshRenderer body)
    {
        var wheels = root.AddComponent<CarWheels>();
        wheels.wheelRadius = WheelRadius;
        wheels.model = body.Transform;
        var sideways = Rotations.Euler(0f, 0f, 90f);
        foreach (var x in new[] { -0.95f, 0.95f })
        {
            foreach (var z in new[] { -1.45f, 1.45f })
            {
                var wheel = body.GameObject.CreateChild(x < 0f ? (z < 0f ? "WheelRearLeft" : "WheelFrontLeft") : (z < 0f ? "WheelRearRight" : "WheelFrontRight"));
                wheel.Transform.LocalPosition = new Vector3(x, WheelRadius, z);
                var outside = MathF.Sign(x);
                var parts = wheel.AddComponent<MeshRenderer>()
                    .Add(PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(WheelRadius * 2f, 0.3f, WheelRadius * 2f), Tyre, sideways)
                    .Add(PrimitiveShape.Cylinder, new Vector3(outside * 0.135f, 0f, 0f), new Vector3(0.5f, 0.04f, 0.5f), Rim, sideways, Surface.Gloss)
                    .Add(PrimitiveShape.Sphere, new Vector3(outside * 0.16f, 0f, 0f), new Vector3(0.05f, 0.12f, 0.12f), Rim, surface: Surface.Gloss);
                // Dark spokes across the chrome, so the roll shows.
                for (var spoke = 0; spoke < 5; spoke++)
                {
                    var turn = Rotations.Euler(spoke * 72f, 0f, 0f);
                    parts.Add(PrimitiveShape.Bevel, new Vector3(outside * 0.158f, 0f, 0f) + Vector3.Transform(new Vector3(0f, 0.13f, 0f), turn),
                        new Vector3(0.02f, 0.2f, 0.07f), Trim, turn, Surface.Metal);
                }
                wheels.wheels.Add(wheel.Transform);
            }
        }
        wheels.engineSound = Loop(root, "EngineSound", PlayerSounds.EngineHum());
        wheels.tyreSound = Loop(root, "TyreSound", PlayerSounds.TyreRoll());
    }

    /// <summary>
    /// The drive and its resets on every copy; the host's copy is simulated and its pose synchronised, the clients'
    /// bodies are kinematic and follow it. A roof sign turns to each client's own view.
    /// </summary>
    private static void BuildDrive(GameObject root, Rigidbody rb)
    {
        var drive = root.AddComponent<BugattiMove>();
        drive.rb = rb;
        drive.speed = DrivePush;
        root.AddComponent<ServerSimulatedBody>().body = rb;
        var pose = root.AddComponent<NetworkTransform>();
        // A client's copy drives into that client's player as the host's car would, pushing it along.
        pose.MovesKinematicBody = true;

        var sign = root.CreateChild("RoofSign");
        // Over the roof, which is behind the middle of the turned model.
        sign.Transform.LocalPosition = new Vector3(0f, 1.75f, 0.4f);
        sign.AddComponent<MeshRenderer>().Add(PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.9f, 0.3f, 0.04f), Lamp);
        sign.AddComponent<skrrr>();
    }

    private static AudioSource Loop(GameObject root, string name, AudioClip clip)
    {
        var source = root.CreateChild(name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.MaxDistance = 40f;
        source.Volume = 0.25f;
        source.PlayOnEnable = true;
        return source;
    }
}
