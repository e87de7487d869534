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
        var mesh = model.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Cube, new Vector3(0f, 0.65f, 0f), new Vector3(2f, 0.55f, 4.4f), Paint, surface: Surface.Gloss)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 0.5f, 2.15f), new Vector3(1.9f, 0.3f, 0.2f), PaintDark)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 1.1f, -0.3f), new Vector3(1.6f, 0.45f, 2f), Glass, surface: Surface.Gloss)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 1.34f, -0.4f), new Vector3(1.5f, 0.04f, 1.6f), Paint, surface: Surface.Gloss)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 1.05f, -2.05f), new Vector3(1.9f, 0.08f, 0.3f), PaintDark)
            .Add(PrimitiveShape.Cube, new Vector3(0.7f, 0.75f, 2.21f), new Vector3(0.35f, 0.12f, 0.02f), Lamp, surface: Surface.Glow)
            .Add(PrimitiveShape.Cube, new Vector3(-0.7f, 0.75f, 2.21f), new Vector3(0.35f, 0.12f, 0.02f), Lamp, surface: Surface.Glow)
            .Add(PrimitiveShape.Cube, new Vector3(0.7f, 0.75f, -2.21f), new Vector3(0.4f, 0.1f, 0.02f), Brake, surface: Surface.Glow)
            .Add(PrimitiveShape.Cube, new Vector3(-0.7f, 0.75f, -2.21f), new Vector3(0.4f, 0.1f, 0.02f), Brake, surface: Surface.Glow);
        BuildWheels(root, mesh);
        BuildDrive(root, rb);
    }

    /// <summary>Four wheels of their own, each with a spoke across its rim, so they are seen to roll.</summary>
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
                wheel.AddComponent<MeshRenderer>()
                    .Add(PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(WheelRadius * 2f, 0.3f, WheelRadius * 2f), Tyre, sideways)
                    .Add(PrimitiveShape.Cylinder, new Vector3(outside * 0.09f, 0f, 0f), new Vector3(0.4f, 0.04f, 0.4f), Rim, sideways)
                    .Add(PrimitiveShape.Cube, new Vector3(outside * 0.115f, 0f, 0f), new Vector3(0.03f, 0.46f, 0.08f), Tyre);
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
