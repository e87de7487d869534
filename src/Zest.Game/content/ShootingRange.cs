using System.Numerics;
using Zest.Engine;
using Zest.Engine.Animation;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;
using Zest.Game.World;
using Zest.Net;

namespace Zest.Game.Content;

/// <summary>
/// What a blast acts on in the level: targets that fall over backwards once, barrels that explode, and loose
/// crates light enough to be thrown about. All of them are networked objects of the level, the same on every peer:
/// the host's physics moves the crates and the host decides which targets fall and which barrels go off.
/// </summary>
public static class ShootingRange
{
    public const float CrateMass = 5f;

    public static readonly Vector3[] LooseCratePositions =
    [
        new(-3f, 0.45f, 9f), new(-2f, 0.45f, 9.4f), new(-2.5f, 1.35f, 9.2f), new(3.5f, 0.45f, -9f), new(9f, 0.45f, 3f),
    ];

    /// <summary>The target's fall: about its foot, onto its back, in half a second, then it stays down.</summary>
    public static void MakeTarget(GameObject target)
    {
        target.AddComponent<NetworkObject>();
        target.AddComponent<TargetScript>();
        var fall = new AnimationClip(TargetScript.DownClip, 0.5f);
        fall.Curve("").Key(0f, Vector3.Zero).Key(0.5f, new Vector3(0f, -0.92f, 1f), new Vector3(90f, 0f, 0f));
        target.AddComponent<AnimationPlayer>().AddClip(fall);
    }

    public static void MakeBarrel(GameObject barrel)
    {
        barrel.AddComponent<NetworkObject>();
        barrel.AddComponent<ExplosiveBarrelScript>().explosionPrefab = ExplosionTemplate.Create();
    }

    public static void LooseCrates(GameObject level)
    {
        for (var i = 0; i < LooseCratePositions.Length; i++)
        {
            var crate = level.CreateChild("LooseCrate" + i);
            crate.Transform.Position = LooseCratePositions[i];
            var size = new Vector3(0.9f, 0.9f, 0.9f);
            crate.AddComponent<MeshRenderer>()
                .Add(PrimitiveShape.Cube, Vector3.Zero, size, Palette.Crate)
                .Add(PrimitiveShape.Cube, Vector3.Zero, size * new Vector3(1.02f, 0.2f, 1.02f), Palette.CrateBand);
            crate.AddComponent<BoxCollider>().Size = size;
            MakeLooseProp(crate, CrateMass);
        }
    }

    /// <summary>
    /// Poses a loose prop sends a second while it moves. A crate's flight is near enough a straight line over a
    /// quarter of a second (at most 8 cm off under gravity) that copies drawing between poses show it well, and 20
    /// crates thrown about by a blast then cost a client under 2 kB/s even while all of them fly.
    /// </summary>
    public const float PropSendRate = 4f;

    /// <summary>
    /// A body the host simulates and every other peer follows: kinematic there, moved through the physics step so
    /// that it still pushes what it runs into, and pushed at once by that peer's own player (predicted, then
    /// corrected by the host's pose). At rest it sends nothing.
    /// </summary>
    public static Rigidbody MakeLooseProp(GameObject prop, float mass)
    {
        prop.AddComponent<NetworkObject>();
        var body = prop.AddComponent<Rigidbody>();
        body.Mass = mass;
        var simulated = prop.AddComponent<ServerSimulatedBody>();
        simulated.body = body;
        simulated.predictsOwnPush = true;
        var pose = prop.AddComponent<NetworkTransform>();
        pose.MovesKinematicBody = true;
        pose.SendRate = PropSendRate;
        return body;
    }
}
