using System.Numerics;

namespace Zest.Engine.Physics;

/// <summary>What a ray or shape cast hit. A default value (no collider) means no hit.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; set; }

    /// <summary>Surface normal at the hit, facing back toward the caster.</summary>
    public Vector3 Normal { get; set; }

    /// <summary>Distance travelled along the cast until the hit; zero when the cast started inside the collider.</summary>
    public float Distance { get; set; }

    public Collider? Collider { get; set; }

    public readonly Transform? Transform => Collider?.Transform;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly GameObject? GameObject => Collider?.GameObject;
}
