/*
 * Builds two of the pickable figures, the robot and the frog, from primitives in code. Each method
 * starts with Model, which makes a child object whose body renderer and ModelLimbs are already
 * linked, adds the still parts to the body, then hangs the moving parts on joints. Body parts are
 * measured from the model's origin between the feet, limb parts from their own joint. Both use the
 * shared Sides array to mirror limbs, and the frog also borrows Eyes and the Mouth colour. The
 * caller gets the body renderer back, while the limbs stay with the ModelLimbs on the same object.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;

namespace Zest.Game.Content;

/// <summary>Characters 4 and 5, the robot and the frog.</summary>
public static partial class CharacterModels
{
    /// <summary>
    /// Covers the shell, the bar on the chest panel, shoulders, hands, leg rings and feet, so a
    /// change here reaches both the body and the limbs.
    /// </summary>
    private static readonly Color RoboBody = new(0.7f, 0.74f, 0.8f);
    private static readonly Color RoboDark = new(0.2f, 0.22f, 0.26f);
    private static readonly Color Visor = new(0.15f, 0.85f, 0.95f);
    /// <summary>
    /// Used twice, for the lamp on the antenna and for the third lamp on the chest panel.
    /// </summary>
    private static readonly Color Antenna = new(1f, 0.3f, 0.2f);
    private static readonly Color Go = new(0.3f, 1f, 0.35f);
    private static readonly Color Warn = new(1f, 0.8f, 0.2f);
    private static readonly Color FrogGreen = new(0.3f, 0.72f, 0.25f);
    private static readonly Color FrogBelly = new(0.85f, 0.9f, 0.55f);
    /// <summary>
    /// Also colours the frog's feet and hands, not just the spots on its back.
    /// </summary>
    private static readonly Color FrogSpots = new(0.16f, 0.45f, 0.14f);

    /// <summary>Character 4: a round steel robot, a chest panel with lamps, a glowing visor, a head lamp on an antenna, arms and stubby legs that swing.</summary>
    public static MeshRenderer Robo(GameObject parent)
    {
        var (r, limbs) = Model(parent, "RoboModel");
        // Small parts must stand proud of what they sit on or they vanish inside it. The chest
        // panel's front is at z 0.3 + 0.07 = 0.37, and the lamps, centred at 0.375, reach 0.395.
        // The antenna's rod runs from y 1.82 to 2.12, so its foot is sunk in the head, whose top
        // is at 1.89, and its tip ends inside the lamp at 2.14.
        r.Add(PrimitiveShape.Capsule, new Vector3(0f, 0.98f, 0f), new Vector3(0.8f, 1.06f, 0.7f), RoboBody, surface: Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 0.98f, 0.3f), new Vector3(0.46f, 0.32f, 0.14f), RoboDark, surface: Surface.Metal)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.12f, 1.03f, 0.375f), new Vector3(0.07f, 0.07f, 0.04f), Go, surface: Surface.Glow)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.03f, 0.375f), new Vector3(0.07f, 0.07f, 0.04f), Warn, surface: Surface.Glow)
            .Add(PrimitiveShape.Sphere, new Vector3(0.12f, 1.03f, 0.375f), new Vector3(0.07f, 0.07f, 0.04f), Antenna, surface: Surface.Glow)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 0.91f, 0.37f), new Vector3(0.3f, 0.04f, 0.02f), RoboBody, surface: Surface.Gloss)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 0.52f, 0f), new Vector3(0.66f, 0.08f, 0.58f), RoboDark, surface: Surface.Metal)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 1.42f, 0f), new Vector3(0.3f, 0.1f, 0.3f), RoboDark, surface: Surface.Metal)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.64f, 0f), new Vector3(0.62f, 0.5f, 0.6f), RoboBody, surface: Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 1.66f, 0.25f), new Vector3(0.48f, 0.14f, 0.14f), Visor, surface: Surface.Glow)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.31f, 1.64f, 0f), new Vector3(0.1f, 0.06f, 0.1f), RoboDark, Rotations.Euler(0f, 0f, 90f), Surface.Metal)
            .Add(PrimitiveShape.Cylinder, new Vector3(-0.31f, 1.64f, 0f), new Vector3(0.1f, 0.06f, 0.1f), RoboDark, Rotations.Euler(0f, 0f, 90f), Surface.Metal)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 1.97f, 0f), new Vector3(0.04f, 0.3f, 0.04f), RoboDark, surface: Surface.Metal)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 2.14f, 0f), new Vector3(0.1f, 0.1f, 0.1f), Antenna, surface: Surface.Glow);
        // Left is -x and comes first; multiplying x offsets and sideways tilts by side gives both
        // halves from one set of numbers.
        foreach (var side in Sides)
        {
            // The shoulder ball sits exactly on the joint, so it stays in place while the arm
            // turns about x. The last flag is true for the right arm and, below, for the left leg,
            // which pairs each arm with the opposite leg.
            limbs.Add(side < 0f ? "ArmLeft" : "ArmRight", new Vector3(side * 0.46f, 1.28f, 0f), Vector3.UnitX, 24f, side > 0f)
                .Add(PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.22f, 0.22f, 0.22f), RoboBody, surface: Surface.Gloss)
                .Add(PrimitiveShape.Capsule, new Vector3(side * 0.04f, -0.32f, 0f), new Vector3(0.15f, 0.56f, 0.15f), RoboDark, Rotations.Euler(0f, 0f, side * 8f), Surface.Metal)
                .Add(PrimitiveShape.Bevel, new Vector3(side * 0.08f, -0.64f, 0.02f), new Vector3(0.14f, 0.14f, 0.16f), RoboBody, surface: Surface.Gloss);
            // Heights here count down from the hip at 0.48: the foot's underside is at 0.48 - 0.44
            // - 0.045 = -0.005, level with the ground. Moving the joint means moving the foot's
            // offset by the same amount.
            limbs.Add(side < 0f ? "LegLeft" : "LegRight", new Vector3(side * 0.18f, 0.48f, 0f), Vector3.UnitX, 20f, side < 0f)
                .Add(PrimitiveShape.Cylinder, new Vector3(0f, -0.24f, 0f), new Vector3(0.18f, 0.44f, 0.18f), RoboDark, surface: Surface.Metal)
                .Add(PrimitiveShape.Cylinder, new Vector3(0f, -0.2f, 0f), new Vector3(0.21f, 0.05f, 0.21f), RoboBody, surface: Surface.Gloss)
                .Add(PrimitiveShape.Bevel, new Vector3(0f, -0.44f, 0.06f), new Vector3(0.27f, 0.09f, 0.38f), RoboBody, surface: Surface.Gloss);
        }
        return r;
    }

    /// <summary>Character 5: a squat green frog: a wide body and pale belly, big glossy eyes on top, a wide mouth, legs that kick as it goes.</summary>
    public static MeshRenderer Frog(GameObject parent)
    {
        var (r, limbs) = Model(parent, "FrogModel");
        // The two green balls at y 1.38 are the sockets for the eyes added below, so they must
        // move together with the numbers in that call.
        r.Add(PrimitiveShape.Sphere, new Vector3(0f, 0.6f, 0f), new Vector3(1.15f, 0.95f, 1.05f), FrogGreen, surface: Surface.Gloss)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0.5f, 0.3f), new Vector3(0.8f, 0.6f, 0.5f), FrogBelly)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.1f, 0.15f), new Vector3(0.95f, 0.55f, 0.8f), FrogGreen, surface: Surface.Gloss)
            .Add(PrimitiveShape.Sphere, new Vector3(0.26f, 1.38f, 0.25f), new Vector3(0.3f, 0.3f, 0.3f), FrogGreen, surface: Surface.Gloss)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.26f, 1.38f, 0.25f), new Vector3(0.3f, 0.3f, 0.3f), FrogGreen, surface: Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 1.0f, 0.54f), new Vector3(0.62f, 0.035f, 0.06f), Mouth)
            .Add(PrimitiveShape.Sphere, new Vector3(0.06f, 1.14f, 0.55f), new Vector3(0.03f, 0.025f, 0.02f), Mouth)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.06f, 1.14f, 0.55f), new Vector3(0.03f, 0.025f, 0.02f), Mouth)
            .Add(PrimitiveShape.Sphere, new Vector3(0.3f, 0.8f, -0.2f), new Vector3(0.16f, 0.16f, 0.16f), FrogSpots)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.22f, 0.95f, -0.3f), new Vector3(0.12f, 0.12f, 0.12f), FrogSpots)
            .Add(PrimitiveShape.Sphere, new Vector3(0.05f, 1.2f, -0.2f), new Vector3(0.14f, 0.1f, 0.14f), FrogSpots);
        // The whites reach z 0.35 + 0.08 = 0.43, just past the sockets' front at 0.25 + 0.15 =
        // 0.40; a smaller size or forward value would bury them.
        Eyes(r, 0.28f, 1.42f, 0.35f, 0.2f);
        foreach (var side in Sides)
        {
            // The foot's x offset is negated, drawing it in under the body: 0.5 - 0.08 = 0.42 from
            // the middle on either side.
            limbs.Add(side < 0f ? "LegLeft" : "LegRight", new Vector3(side * 0.5f, 0.35f, -0.1f), Vector3.UnitX, 18f, side < 0f)
                .Add(PrimitiveShape.Sphere, new Vector3(0f, -0.1f, 0f), new Vector3(0.35f, 0.3f, 0.6f), FrogGreen, surface: Surface.Gloss)
                .Add(PrimitiveShape.Bevel, new Vector3(side * -0.08f, -0.32f, 0.45f), new Vector3(0.3f, 0.05f, 0.3f), FrogSpots);
            limbs.Add(side < 0f ? "ArmLeft" : "ArmRight", new Vector3(side * 0.36f, 0.62f, 0.36f), Vector3.UnitX, 14f, side > 0f)
                .Add(PrimitiveShape.Capsule, new Vector3(0f, -0.28f, 0.04f), new Vector3(0.16f, 0.56f, 0.16f), FrogGreen, Rotations.Euler(-10f, 0f, 0f), Surface.Gloss)
                .Add(PrimitiveShape.Bevel, new Vector3(0f, -0.58f, 0.12f), new Vector3(0.24f, 0.05f, 0.22f), FrogSpots, surface: Surface.Gloss);
        }
        return r;
    }
}
