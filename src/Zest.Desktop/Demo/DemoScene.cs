using System.Numerics;

namespace Zest.Desktop.Demo;

using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;

/// <summary>
/// The desktop's own scene, shown until the game registers its scenes: a ground, a few lit boxes, a sphere,
/// a pillar, a capsule, a pane of glass and a heap of falling boxes under a sun that sweeps round, with fog, seen from a camera looking along +z.
/// The red box stands at +x and the yellow box at -x, so a picture shows at once whether right is right.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Far above the game's own scenes, so the demo stays reachable with <c>--scene Demo</c> beside them.</summary>
    public const int BuildIndex = 100;

    public static readonly Color FogColor = new(0.72f, 0.76f, 0.82f);
    public static readonly Color RedBoxColor = new(0.85f, 0.12f, 0.1f);
    public static readonly Color YellowBoxColor = new(0.92f, 0.8f, 0.1f);
    public static readonly Vector3 RedBoxPosition = new(2.5f, 0.6f, 0f);
    public static readonly Vector3 YellowBoxPosition = new(-2.5f, 0.6f, 0f);

    /// <summary>The layer only the held camera draws.</summary>
    public const int HeldLayer = 8;

    public static void Register(Engine engine) => engine.Scenes.Register(BuildIndex, Name, Build);

    public static void Build(Scene scene)
    {
        var render = scene.Engine.Render;
        render.AmbientLight = new Color(0.32f, 0.34f, 0.4f);
        render.AmbientIntensity = 1f;
        render.Fog = true;
        render.FogColor = FogColor;
        render.FogDensity = 0.035f;
        render.Skybox = new SkyMaterial("Demo", new Color(0.22f, 0.42f, 0.78f), new Color(0.7f, 0.78f, 0.88f), new Color(0.4f, 0.38f, 0.35f));

        var camera = scene.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0f, 3.5f, -9f);
        camera.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
        var mainCam = camera.AddComponent<Camera>();
        mainCam.FieldOfView = 60f;
        mainCam.CullingMask = ~(1 << HeldLayer);

        // A second camera over the first (higher depth, clearing depth only) draws a held tool, as a gun camera does.
        var held = camera.CreateChild("Held Camera");
        var heldCam = held.AddComponent<Camera>();
        heldCam.Depth = 1f;
        heldCam.ClearFlags = CameraClearFlags.DepthOnly;
        heldCam.CullingMask = 1 << HeldLayer;
        heldCam.FieldOfView = 50f;
        var tool = scene.CreateObject("Tool");
        tool.Layer = HeldLayer;
        tool.Transform.SetParent(held.Transform, keepWorldPose: false);
        tool.Transform.LocalPosition = new Vector3(0.5f, -0.35f, 0.4f);
        tool.AddComponent<MeshRenderer>().Add(PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.15f, 0.15f, 0.9f), new Color(0.3f, 0.3f, 0.32f));

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.85f);
        light.Intensity = 1.1f;
        sun.AddComponent<LightSweep>();
        render.Sun = light;

        var ground = Part(scene, "Ground", Vector3.Zero, PrimitiveShape.Plane, new Vector3(200f, 1f, 200f), new Color(0.42f, 0.5f, 0.4f));
        var groundCollider = ground.AddComponent<BoxCollider>();
        groundCollider.Size = new Vector3(200f, 1f, 200f);
        groundCollider.Center = new Vector3(0f, -0.5f, 0f);
        Part(scene, "Red Box", RedBoxPosition, PrimitiveShape.Cube, new Vector3(1.2f), RedBoxColor).AddComponent<BoxCollider>().Size = new Vector3(1.2f);
        Part(scene, "Yellow Box", YellowBoxPosition, PrimitiveShape.Cube, new Vector3(1.2f), YellowBoxColor).AddComponent<BoxCollider>().Size = new Vector3(1.2f);
        var sphere = Part(scene, "Sphere", new Vector3(0f, 1f, 3f), PrimitiveShape.Sphere, new Vector3(1.4f), new Color(0.85f, 0.85f, 0.9f));
        sphere.AddComponent<Bobbing>();
        var spinner = Part(scene, "Spinning Box", new Vector3(0f, 0.5f, -1.5f), PrimitiveShape.Cube, new Vector3(0.8f), new Color(0.3f, 0.6f, 0.85f));
        spinner.AddComponent<Spinner>();
        Part(scene, "Pillar", new Vector3(5f, 1.5f, 6f), PrimitiveShape.Cylinder, new Vector3(1f, 3f, 1f), new Color(0.75f, 0.7f, 0.65f));
        Part(scene, "Capsule", new Vector3(-5f, 1f, 6f), PrimitiveShape.Capsule, new Vector3(1f, 2f, 1f), new Color(0.55f, 0.4f, 0.7f));

        Part(scene, "Glass", new Vector3(0f, 1.2f, 8f), PrimitiveShape.Cube, new Vector3(4f, 2.4f, 0.1f), new Color(0.6f, 0.85f, 1f, 0.35f));

        // Two rows of crates running into the fog.
        for (var i = 0; i < 8; i++)
        {
            var z = 10f + i * 6f;
            Part(scene, $"Crate L{i}", new Vector3(-7f, 1f, z), PrimitiveShape.Cube, new Vector3(2f), new Color(0.6f, 0.55f, 0.5f)).AddComponent<BoxCollider>().Size = new Vector3(2f);
            Part(scene, $"Crate R{i}", new Vector3(7f, 1f, z), PrimitiveShape.Cube, new Vector3(2f), new Color(0.6f, 0.55f, 0.5f)).AddComponent<BoxCollider>().Size = new Vector3(2f);
        }

        FallingPile.Build(scene);

        DemoCanvas.Build(scene);
    }

    private static GameObject Part(Scene scene, string name, Vector3 position, PrimitiveShape shape, Vector3 size, Color color)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshRenderer>().Add(shape, Vector3.Zero, size, color);
        return o;
    }
}
