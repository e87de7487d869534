/*
 * Fills a scene with one of two touch demonstrations, each method being run as the build action of
 * an entry in the extras list. Both start with ExtrasScenes.Frame for the floor, light and title
 * bar, then add a fixed camera and the objects to touch. The methods share no state, and input is
 * left to the components they attach.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.Control;

namespace Zest.Game.Content;

/// <summary>The extras scenes of touch alone: the turntable model and the touchable spheres.</summary>
public static class ExtrasTouch
{
    /// <summary>A small tower on a pedestal that one finger (or the mouse) turns and tilts.</summary>
    public static void Turntable(Scene scene)
    {
        ExtrasScenes.Frame(scene, "Turntable", "drag anywhere to turn the model");
        ExtrasScenes.FixedCamera(scene, new Vector3(0f, 3f, -7f), new Vector3(0f, 1.5f, 0f));
        ExtrasScenes.Block(scene, "Pedestal", new Vector3(0f, 0.25f, 0f), new Vector3(2.4f, 0.5f, 2.4f), Palette.Concrete);

        var model = scene.CreateObject("Model");
        // The 1.4 cube centred at 1.6 spans 0.9 to 2.3, which leaves a gap of 0.4 over the
        // pedestal's top at 0.5.
        model.Transform.Position = new Vector3(0f, 1.6f, 0f);
        model.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Cube, Vector3.Zero, new Vector3(1.4f, 1.4f, 1.4f), Palette.Crate)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 0f, -0.75f), new Vector3(0.6f, 0.6f, 0.2f), Palette.Accent)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0.95f, 0f), new Vector3(0.6f, 0.6f, 0.6f), Palette.AccentBlue)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.75f, 0f, 0f), new Vector3(0.3f, 0.4f, 0.3f), Palette.Barrel,
                Rotations.Euler(0f, 0f, 90f));
        var rotation = model.AddComponent<Rotation>();
        rotation.ymax = 30f;
        rotation.ymin = -30f;
    }

    /// <summary>Three spheres that hear the touches landing on them, and a label naming the latest.</summary>
    public static void Touchables(Scene scene)
    {
        var canvas = ExtrasScenes.Frame(scene, "Touch the world", "touch the spheres and drag off them");
        ExtrasScenes.FixedCamera(scene, new Vector3(0f, 3.5f, -8f), new Vector3(0f, 1.2f, 0f));
        // Made before the loop because all three spheres are handed this same label, so the last
        // one to write to it wins.
        var readout = UiKit.Text(canvas, "Readout", "Touch a sphere", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(1200f, 70f), 44);

        var colours = new[] { Palette.AccentBlue, new Color(0.3f, 0.7f, 0.35f), Palette.Barrel };
        // One sphere per colour, at x = -3, 0 and 3; a fourth colour would add a sphere at x = 6.
        for (var i = 0; i < colours.Length; i++)
        {
            var sphere = scene.CreateObject("Sphere" + (i + 1));
            sphere.Transform.Position = new Vector3(-3f + i * 3f, 1.2f, 0f);
            var body = sphere.AddComponent<MeshRenderer>().Add(PrimitiveShape.Sphere, Vector3.Zero, new Vector3(1.8f, 1.8f, 1.8f), colours[i]);
            // Half the drawn 1.8 diameter, so what can be touched matches what is seen; change
            // both together.
            sphere.AddComponent<SphereCollider>().Radius = 0.9f;
            var glow = sphere.AddComponent<TouchGlow>();
            glow.body = body;
            glow.idleColor = colours[i];
            glow.readout = readout;
        }
        scene.CreateObject("TouchRouter").AddComponent<Rotation2>();
    }
}
