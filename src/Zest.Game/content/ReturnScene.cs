using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Game.Control;

namespace Zest.Game.Content;

/// <summary>The scene of build index 1, shown for a moment on the way back to a fresh lobby screen.</summary>
public static class ReturnScene
{
    public static void Build(Scene scene)
    {
        var cameraObject = scene.CreateObject("ReturnCamera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.06f, 0.07f, 0.1f);

        var canvas = UiKit.Canvas(scene, "ReturnCanvas");
        UiKit.Text(canvas, "Message", "Returning to the lobby…", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200f, 120f), 60);

        scene.CreateObject("Reload").AddComponent<reloadd>();
    }
}
