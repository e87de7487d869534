using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Game.Player;

namespace Zest.Game.Content;

/// <summary>
/// The player characters, built from primitives so each reads at a glance by its outline and colours: a plump
/// white chicken with a red comb, a tall grey goose with a long black neck, "speed" the runner in a blue track
/// suit, terere, a gourd cup with a silver straw and a face, Robo, a round steel robot with a visor and an antenna,
/// and Frog, a squat green frog with big eyes. Feet at the object's origin, facing +z. Bevelled parts and glossy
/// eyes, beaks and trim catch the light; legs, arms and wings hang on joints of their own (<see cref="ModelLimbs"/>)
/// that the walk swings.
/// </summary>
public static partial class CharacterModels
{
    private static readonly Color White = new(0.97f, 0.96f, 0.92f);
    private static readonly Color Wing = new(0.88f, 0.87f, 0.83f);
    private static readonly Color WingTip = new(0.72f, 0.7f, 0.66f);
    private static readonly Color Comb = new(0.9f, 0.12f, 0.1f);
    private static readonly Color Beak = new(1f, 0.66f, 0.1f);
    private static readonly Color BeakDark = new(0.85f, 0.5f, 0.08f);
    private static readonly Color Eye = new(0.05f, 0.05f, 0.05f);
    private static readonly Color EyeWhite = new(0.98f, 0.98f, 0.98f);
    private static readonly Color GooseGrey = new(0.58f, 0.56f, 0.53f);
    private static readonly Color GooseBelly = new(0.86f, 0.84f, 0.8f);
    private static readonly Color GooseWing = new(0.42f, 0.4f, 0.37f);
    private static readonly Color GooseNeck = new(0.12f, 0.12f, 0.13f);

    /// <summary>The names of the characters a player can pick, in their numbers' order.</summary>
    public static readonly IReadOnlyList<string> Names = ["Chicken", "Goose", "Speed", "Terere", "Robo", "Frog"];

    /// <summary>A model object under <paramref name="parent"/> with its body renderer and the limbs that follow it.</summary>
    private static (MeshRenderer Body, ModelLimbs Limbs) Model(GameObject parent, string name)
    {
        var o = parent.CreateChild(name);
        var body = o.AddComponent<MeshRenderer>();
        var limbs = o.AddComponent<ModelLimbs>();
        limbs.body = body;
        return (body, limbs);
    }

    /// <summary>Character 0: a plump white chicken with a red comb and wattle, flapping wings, a raised tail and yellow legs that step.</summary>
    public static MeshRenderer Chicken(GameObject parent)
    {
        var (r, limbs) = Model(parent, "ChickenModel");
        r.Add(PrimitiveShape.Sphere, new Vector3(0f, 0.85f, -0.02f), new Vector3(0.95f, 0.82f, 1.1f), White, surface: Surface.Feathers)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0.92f, 0.3f), new Vector3(0.75f, 0.72f, 0.6f), White, surface: Surface.Feathers)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.2f, 0.3f), new Vector3(0.44f, 0.5f, 0.44f), White, surface: Surface.Feathers)
            // A fan of tail feathers, the middle one highest.
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 1.22f, -0.52f), new Vector3(0.12f, 0.52f, 0.3f), White, Rotations.Euler(-30f, 0f, 0f), Surface.Feathers)
            .Add(PrimitiveShape.Bevel, new Vector3(0.14f, 1.15f, -0.48f), new Vector3(0.1f, 0.44f, 0.26f), Wing, Rotations.Euler(-30f, 0f, -18f), Surface.Feathers)
            .Add(PrimitiveShape.Bevel, new Vector3(-0.14f, 1.15f, -0.48f), new Vector3(0.1f, 0.44f, 0.26f), Wing, Rotations.Euler(-30f, 0f, 18f), Surface.Feathers)
            // Head, comb of four lobes, wattle and a two-part beak.
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.45f, 0.34f), new Vector3(0.48f, 0.5f, 0.5f), White, surface: Surface.Feathers)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.7f, 0.18f), new Vector3(0.1f, 0.16f, 0.14f), Comb, surface: Surface.Gloss)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.75f, 0.29f), new Vector3(0.11f, 0.2f, 0.15f), Comb, surface: Surface.Gloss)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.74f, 0.41f), new Vector3(0.11f, 0.19f, 0.14f), Comb, surface: Surface.Gloss)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.68f, 0.51f), new Vector3(0.09f, 0.14f, 0.12f), Comb, surface: Surface.Gloss)
            .Add(PrimitiveShape.Sphere, new Vector3(0.04f, 1.25f, 0.58f), new Vector3(0.08f, 0.17f, 0.08f), Comb, surface: Surface.Gloss)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.04f, 1.25f, 0.58f), new Vector3(0.08f, 0.17f, 0.08f), Comb, surface: Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 1.41f, 0.63f), new Vector3(0.15f, 0.08f, 0.22f), Beak, Rotations.Euler(10f, 0f, 0f), Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 1.35f, 0.6f), new Vector3(0.11f, 0.05f, 0.15f), BeakDark, Rotations.Euler(-5f, 0f, 0f), Surface.Gloss);
        Eyes(r, 0.17f, 1.5f, 0.5f, 0.11f);
        foreach (var side in Sides)
        {
            limbs.Add(side < 0f ? "WingLeft" : "WingRight", new Vector3(side * 0.44f, 1.08f, 0.02f), new Vector3(0f, 0f, side), 12f, false)
                .Add(PrimitiveShape.Sphere, new Vector3(side * 0.02f, -0.2f, -0.04f), new Vector3(0.16f, 0.5f, 0.72f), Wing, surface: Surface.Feathers)
                .Add(PrimitiveShape.Bevel, new Vector3(side * 0.03f, -0.32f, -0.36f), new Vector3(0.1f, 0.2f, 0.32f), WingTip, Rotations.Euler(-20f, 0f, 0f), Surface.Feathers);
            BirdLeg(limbs, side, 0.16f, 0.5f, 26f, Beak, 0.07f, webbed: false);
        }
        return r;
    }

    /// <summary>Character 1: a tall grey goose with a pale belly, dark wings, a long curved black neck with a white chin strap, webbed feet.</summary>
    public static MeshRenderer Goose(GameObject parent)
    {
        var (r, limbs) = Model(parent, "GooseModel");
        r.Add(PrimitiveShape.Sphere, new Vector3(0f, 0.82f, -0.12f), new Vector3(0.85f, 0.72f, 1.35f), GooseGrey, surface: Surface.Feathers)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0.7f, 0.05f), new Vector3(0.72f, 0.5f, 1.05f), GooseBelly, surface: Surface.Feathers)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0.8f, -0.74f), new Vector3(0.42f, 0.26f, 0.3f), White, surface: Surface.Feathers)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 0.97f, -0.84f), new Vector3(0.38f, 0.14f, 0.34f), GooseNeck, Rotations.Euler(-20f, 0f, 0f), Surface.Feathers)
            // The neck in three pieces rising forward to the head, a ball at each bend.
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 1.16f, 0.34f), new Vector3(0.21f, 0.5f, 0.21f), GooseNeck, Rotations.Euler(35f, 0f, 0f))
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.34f, 0.46f), new Vector3(0.19f, 0.19f, 0.19f), GooseNeck)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 1.52f, 0.52f), new Vector3(0.17f, 0.4f, 0.17f), GooseNeck, Rotations.Euler(14f, 0f, 0f))
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.7f, 0.56f), new Vector3(0.16f, 0.16f, 0.16f), GooseNeck)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.88f, 0.62f), new Vector3(0.27f, 0.25f, 0.38f), GooseNeck, surface: Surface.Gloss)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.82f, 0.6f), new Vector3(0.29f, 0.12f, 0.2f), White)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 1.86f, 0.87f), new Vector3(0.12f, 0.08f, 0.28f), Beak, surface: Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 1.86f, 1.0f), new Vector3(0.08f, 0.06f, 0.05f), BeakDark, surface: Surface.Gloss);
        Eyes(r, 0.12f, 1.92f, 0.72f, 0.07f);
        foreach (var side in Sides)
        {
            limbs.Add(side < 0f ? "WingLeft" : "WingRight", new Vector3(side * 0.4f, 1.06f, 0.1f), new Vector3(0f, 0f, side), 8f, false)
                .Add(PrimitiveShape.Sphere, new Vector3(0f, -0.17f, -0.3f), new Vector3(0.14f, 0.42f, 1.0f), GooseWing, surface: Surface.Feathers)
                .Add(PrimitiveShape.Bevel, new Vector3(side * 0.01f, -0.12f, -0.84f), new Vector3(0.1f, 0.12f, 0.42f), GooseNeck, Rotations.Euler(-12f, 0f, 0f), Surface.Feathers);
            BirdLeg(limbs, side, 0.15f, 0.5f, 22f, Beak, 0.075f, webbed: true);
        }
        return r;
    }

    private static readonly float[] Sides = [-1f, 1f];

    /// <summary>A bird's leg from the hip: a feathered thigh, the scaled shank and three toes, or a webbed foot.</summary>
    private static void BirdLeg(ModelLimbs limbs, float side, float apart, float hip, float degrees, Color color, float thickness, bool webbed)
    {
        var leg = limbs.Add(side < 0f ? "LegLeft" : "LegRight", new Vector3(side * apart, hip, 0.02f), Vector3.UnitX, degrees, side < 0f)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, -hip * 0.5f, 0f), new Vector3(thickness, hip - 0.04f, thickness), color, surface: Surface.Gloss)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, -hip * 0.5f, 0f), new Vector3(thickness * 1.4f, thickness * 1.2f, thickness * 1.4f), color);
        if (webbed)
        {
            leg.Add(PrimitiveShape.Bevel, new Vector3(0f, 0.02f - hip, 0.1f), new Vector3(0.24f, 0.04f, 0.3f), color, surface: Surface.Gloss);
            return;
        }
        leg.Add(PrimitiveShape.Bevel, new Vector3(0f, 0.02f - hip, 0.12f), new Vector3(0.06f, 0.04f, 0.26f), color, surface: Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0.07f, 0.02f - hip, 0.1f), new Vector3(0.05f, 0.04f, 0.22f), color, Rotations.Euler(0f, 28f, 0f), Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(-0.07f, 0.02f - hip, 0.1f), new Vector3(0.05f, 0.04f, 0.22f), color, Rotations.Euler(0f, -28f, 0f), Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 0.02f - hip, -0.06f), new Vector3(0.05f, 0.04f, 0.12f), color, surface: Surface.Gloss);
    }

    /// <summary>Two eyes, each a white with a glossy pupil looking forward.</summary>
    private static void Eyes(MeshRenderer r, float apart, float height, float forward, float size)
    {
        foreach (var side in Sides)
        {
            r.Add(PrimitiveShape.Sphere, new Vector3(side * apart, height, forward), new Vector3(size, size, size * 0.8f), EyeWhite, surface: Surface.Gloss)
             .Add(PrimitiveShape.Sphere, new Vector3(side * apart, height, forward + size * 0.3f), new Vector3(size * 0.55f, size * 0.6f, size * 0.4f), Eye, surface: Surface.Gloss);
        }
    }
}
