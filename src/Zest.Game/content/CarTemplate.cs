using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;
using Zest.Net;

namespace Zest.Game.Content;

/// <summary>
/// The car the host puts into every match: a low blue sports car, nose along its forward axis, wheels at the
/// corners, a heavy body and a box collider. Its origin is at the bottom of the wheels. How it drives is added to
/// this template on its own.
/// </summary>
public static class CarTemplate
{
    public const string Name = "Car";

    public static readonly Vector3 BodySize = new(2f, 1.1f, 4.4f);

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
        rb.Drag = 0.2f;
        rb.AngularDrag = 1f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = BodySize;
        box.Center = new Vector3(0f, BodySize.Y / 2f, 0f);

        var model = root.CreateChild("Model");
        var mesh = model.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Cube, new Vector3(0f, 0.65f, 0f), new Vector3(2f, 0.55f, 4.4f), Paint)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 0.5f, 2.15f), new Vector3(1.9f, 0.3f, 0.2f), PaintDark)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 1.1f, -0.3f), new Vector3(1.6f, 0.45f, 2f), Glass)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 1.34f, -0.4f), new Vector3(1.5f, 0.04f, 1.6f), Paint)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 1.05f, -2.05f), new Vector3(1.9f, 0.08f, 0.3f), PaintDark)
            .Add(PrimitiveShape.Cube, new Vector3(0.7f, 0.75f, 2.21f), new Vector3(0.35f, 0.12f, 0.02f), Lamp)
            .Add(PrimitiveShape.Cube, new Vector3(-0.7f, 0.75f, 2.21f), new Vector3(0.35f, 0.12f, 0.02f), Lamp)
            .Add(PrimitiveShape.Cube, new Vector3(0.7f, 0.75f, -2.21f), new Vector3(0.4f, 0.1f, 0.02f), Brake)
            .Add(PrimitiveShape.Cube, new Vector3(-0.7f, 0.75f, -2.21f), new Vector3(0.4f, 0.1f, 0.02f), Brake);
        foreach (var x in new[] { -0.95f, 0.95f })
        {
            foreach (var z in new[] { -1.45f, 1.45f })
            {
                var sideways = Rotations.Euler(0f, 0f, 90f);
                mesh.Add(PrimitiveShape.Cylinder, new Vector3(x, 0.35f, z), new Vector3(0.7f, 0.3f, 0.7f), Tyre, sideways)
                    .Add(PrimitiveShape.Cylinder, new Vector3(x * 1.09f, 0.35f, z), new Vector3(0.4f, 0.04f, 0.4f), Rim, sideways);
            }
        }
    }
}
