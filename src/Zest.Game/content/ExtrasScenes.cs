using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.Menu;

namespace Zest.Game.Content;

/// <summary>One small scene of the menu's extras screen.</summary>
public sealed record Extra(string Name, string Title, string Hint, Action<Scene> Build);

/// <summary>
/// The small scenes of the extras screen, each showing one of the other controllers on a lit floor, with a title,
/// a hint, a Back button to the menu, and R for the scene of build index 0.
/// </summary>
public static class ExtrasScenes
{
    public const string ThirdPersonName = "ExtrasThirdPerson";
    public const string WalkerName = "ExtrasWalker";
    public const string StairsName = "ExtrasStairs";
    public const string TurntableName = "ExtrasTurntable";
    public const string TouchName = "ExtrasTouch";

    public static readonly IReadOnlyList<Extra> All =
    [
        new(ThirdPersonName, "Third-person walker", "left half: move pad, right half: look", ExtrasWalkers.ThirdPerson),
        new(WalkerName, "Joystick walker", "stick or WASD, Left Shift sprints, Space jumps", ExtrasWalkers.Walker),
        new(StairsName, "Stair climber", "walk up the steps with the stick", ExtrasWalkers.Stairs),
        new(TurntableName, "Turntable", "drag anywhere to turn the model", ExtrasTouch.Turntable),
        new(TouchName, "Touch the world", "touch the spheres and drag off them", ExtrasTouch.Touchables),
    ];

    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>The floor, the sun, the title bar with its Back button, and R back to build index 0.</summary>
    public static GameObject Frame(Scene scene, string title, string hint, float floorSize = 40f)
    {
        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var size = new Vector3(floorSize, 1f, floorSize);
        floor.AddComponent<MeshRenderer>().Add(PrimitiveShape.Cube, Vector3.Zero, size, Palette.Grass);
        floor.AddComponent<BoxCollider>().Size = size;

        Level.Sun(scene);
        var render = scene.Engine.Render;
        render.AmbientLight = new Color(0.5f, 0.5f, 0.56f);
        render.Fog = false;

        scene.CreateObject("ResetDemo").AddComponent<ResetDemo>();

        var canvas = UiKit.Canvas(scene, "ExtrasCanvas", sortOrder: 5);
        var bar = UiKit.Panel(canvas, "TitleBar", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(1920f, 120f), Palette.Panel);
        UiKit.Text(bar, "Title", title, Center, new Vector2(-520f, 16f), new Vector2(800f, 60f), 46, TextAlignment.MiddleLeft, Palette.Accent);
        UiKit.Text(bar, "Hint", hint + "   ·   R: match scene", Center, new Vector2(-520f, -32f), new Vector2(800f, 40f), 26,
            TextAlignment.MiddleLeft, Palette.TextDim);
        UiKit.Button(bar, "Back", "Back to the menu", Center, new Vector2(760f, 0f), new Vector2(320f, 80f),
            () => scene.Engine.Scenes.Load(GameSetup.MenuSceneName), Palette.PanelLight, 30);
        return canvas;
    }

    /// <summary>A solid box on the floor.</summary>
    public static GameObject Block(Scene scene, string name, Vector3 centre, Vector3 size, Color color)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = centre;
        o.AddComponent<MeshRenderer>().Add(PrimitiveShape.Cube, Vector3.Zero, size, color);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A camera tagged as the main one, at a position looking at a point.</summary>
    public static Camera FixedCamera(Scene scene, Vector3 position, Vector3 lookAt)
    {
        var o = scene.CreateObject("Camera");
        o.Tag = "MainCamera";
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        return camera;
    }
}
