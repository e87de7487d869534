using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.World;

namespace Zest.Game.Content;

/// <summary>
/// The ping marker: a bright diamond in a ring on a thin stem above the pinged spot, with a "PING" tag over it. The
/// root stands unturned on the spot, the head turns its face toward the camera about the vertical; nothing of it has
/// a collider and it sits on the ignore-ray-cast layer, so it never stands in the way of a later ping or a shot.
/// </summary>
public static class PingMarker
{
    public const string Name = "PingMarker";

    /// <summary>Seconds a marker stays up.</summary>
    public const float Lifetime = 5f;

    /// <summary>Height of the diamond's centre above the spot.</summary>
    public const float Height = 1.5f;

    private const float RingRadius = 0.9f;

    private static readonly Color Diamond = new(1f, 0.86f, 0.2f);
    private static readonly Color Core = new(1f, 1f, 0.92f);
    private static readonly Color Ring = new(0.35f, 1f, 1f);

    public static Template Create() => new(Name, Build);

    public static void Build(GameObject root)
    {
        root.Layer = PhysicsWorld.IgnoreRaycastLayer;
        var autoDestroy = root.AddComponent<PingAutoDestroy>();
        autoDestroy.timeforDestr = Lifetime;
        autoDestroy.canv = root;

        // The stem stands upright on the spot; only the head above it turns to face the camera.
        var pin = root.CreateChild("Pin");
        pin.Layer = PhysicsWorld.IgnoreRaycastLayer;
        var stem = pin.AddComponent<MeshRenderer>();
        stem.CastShadows = false;
        stem.Add(PrimitiveShape.Cube, new Vector3(0f, (Height - RingRadius) * 0.5f, 0f), new Vector3(0.07f, Height - RingRadius, 0.07f), Diamond);
        stem.Add(PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), Ring);

        var head = root.CreateChild("Head");
        head.Layer = PhysicsWorld.IgnoreRaycastLayer;
        head.Transform.LocalPosition = new Vector3(0f, Height, 0f);
        head.AddComponent<PingLookAt>();
        var mesh = head.AddComponent<MeshRenderer>();
        mesh.CastShadows = false;
        var diamondTurn = Rotations.Euler(0f, 0f, 45f);
        mesh.Add(PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.8f, 0.8f, 0.14f), Diamond, diamondTurn);
        // The head's forward axis points at the camera, so the white core sits on the diamond's camera side.
        mesh.Add(PrimitiveShape.Cube, new Vector3(0f, 0f, 0.08f), new Vector3(0.3f, 0.3f, 0.04f), Core, diamondTurn);
        AddRing(mesh, Vector3.Zero, radius: RingRadius, segments: 24);

        var tag = root.CreateChild("Label");
        tag.Layer = PhysicsWorld.IgnoreRaycastLayer;
        tag.Transform.LocalPosition = new Vector3(0f, Height + RingRadius + 0.4f, 0f);
        var label = tag.AddComponent<WorldLabel>();
        label.Text = "PING";
        label.Color = Diamond;
        label.Height = 0.45f;
        label.MaxDistance = 200f;
        tag.AddComponent<LookAtCamera>();
    }

    /// <summary>A ring of short bars in the marker's face plane around <paramref name="centre"/>.</summary>
    private static void AddRing(MeshRenderer mesh, Vector3 centre, float radius, int segments)
    {
        var bar = 2f * MathF.PI * radius / segments * 1.05f;
        for (var i = 0; i < segments; i++)
        {
            var angle = 360f * i / segments;
            var radians = angle * MathF.PI / 180f;
            var offset = new Vector3(MathF.Cos(radians), MathF.Sin(radians), 0f) * radius;
            // Each bar lies along the circle: its length turned to the tangent at its angle.
            mesh.Add(PrimitiveShape.Cube, centre + offset, new Vector3(bar, 0.1f, 0.1f), Ring, Rotations.Euler(0f, 0f, angle + 90f));
        }
    }
}
