using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;

namespace Zest.Game.Content;

/// <summary>
/// The planted bomb: a dark case with a keypad and a wired red lamp on top, lit by a small red light. Its origin is
/// at the bottom, so a bomb placed at a player's feet stands on the ground.
/// </summary>
public static class BombTemplate
{
    public const string Name = "Bomb";

    private static readonly Color Case = new(0.18f, 0.19f, 0.2f);
    private static readonly Color Keypad = new(0.3f, 0.62f, 0.32f);
    private static readonly Color Wire = new(0.95f, 0.8f, 0.15f);
    private static readonly Color Lamp = new(1f, 0.12f, 0.08f);

    public static Template Create() => new(Name, Build);

    public static void Build(GameObject root)
    {
        root.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Cube, new Vector3(0f, 0.15f, 0f), new Vector3(0.7f, 0.3f, 0.45f), Case)
            .Add(PrimitiveShape.Cube, new Vector3(-0.12f, 0.305f, 0f), new Vector3(0.28f, 0.02f, 0.3f), Keypad)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.2f, 0.32f, 0.12f), new Vector3(0.04f, 0.05f, 0.04f), Wire)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.2f, 0.32f, -0.12f), new Vector3(0.04f, 0.05f, 0.04f), Wire)
            .Add(PrimitiveShape.Sphere, new Vector3(0.2f, 0.38f, 0f), new Vector3(0.14f, 0.14f, 0.14f), Lamp);

        var lamp = root.CreateChild("Lamp");
        lamp.Transform.LocalPosition = new Vector3(0.2f, 0.45f, 0f);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = Lamp;
        light.Intensity = 2f;
        light.Range = 3f;
    }
}
