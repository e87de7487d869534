using System.Numerics;
using Zest.Engine;
using Zest.Engine.Audio;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;
using Zest.Game.Weapons;
using Zest.Game.World;
using Zest.Net;

namespace Zest.Game.Content;

/// <summary>
/// The thrown grenade: an olive ribbed body with a lever, pin ring and fuse cap, a small heavy ball of a collider,
/// the clink it makes on every bounce and the blast it leaves. The host's physics flies it; every other peer's copy
/// is kinematic and follows the host's pose.
/// </summary>
public static class GrenadeTemplate
{
    public const string Name = "Grenade";

    private static readonly Color Olive = new(0.3f, 0.36f, 0.18f);
    private static readonly Color Rib = new(0.22f, 0.27f, 0.13f);
    private static readonly Color Metal = new(0.7f, 0.7f, 0.72f);

    public static Template Create() => new(Name, Build);

    public static void Build(GameObject root)
    {
        root.AddComponent<NetworkObject>();
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 5f;
        rb.Drag = 0.3f;
        rb.AngularDrag = 1f;
        rb.ContinuousCollision = true;
        root.AddComponent<SpinLimit>();
        root.AddComponent<SphereCollider>().Radius = 0.12f;
        root.AddComponent<ServerSimulatedBody>().body = rb;
        root.AddComponent<NetworkTransform>();

        var model = root.CreateChild("Model");
        model.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.2f, 0.24f, 0.2f), Olive)
            .Add(PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.205f, 0.03f, 0.205f), Rib)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 0.06f, 0f), new Vector3(0.19f, 0.025f, 0.19f), Rib)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, -0.06f, 0f), new Vector3(0.19f, 0.025f, 0.19f), Rib)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 0.14f, 0f), new Vector3(0.07f, 0.06f, 0.07f), Metal)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 0.1f, 0.07f), new Vector3(0.035f, 0.02f, 0.16f), Metal,
                Rotations.Euler(-25f, 0f, 0f))
            .Add(PrimitiveShape.Cylinder, new Vector3(0.06f, 0.16f, 0f), new Vector3(0.05f, 0.008f, 0.05f), Metal,
                Rotations.Euler(0f, 0f, 90f));

        var script = root.AddComponent<GrenadeScript>();
        script.explosionPrefab = ExplosionTemplate.Create();
        var clink = root.AddComponent<AudioSource>();
        clink.Clip = GunSounds.Impact();
        clink.SpatialBlend = 1f;
        clink.MaxDistance = 50f;
        script.impactSound = clink;
    }
}
