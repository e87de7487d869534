using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;

namespace Zest.Game.Content;

/// <summary>
/// The player characters, built from primitives so each reads at a glance by its outline and colours: a plump
/// white chicken with a red comb, a tall grey goose with a long black neck, "speed" the runner in a blue track
/// suit, terere, a gourd cup with a silver straw and a face, Robo, a round steel robot with a visor and an antenna,
/// and Frog, a squat green frog with big eyes. Feet at the object's origin, facing +z.
/// </summary>
public static class CharacterModels
{
    private static readonly Color White = new(0.97f, 0.96f, 0.92f);
    private static readonly Color Wing = new(0.88f, 0.87f, 0.83f);
    private static readonly Color Comb = new(0.9f, 0.12f, 0.1f);
    private static readonly Color Beak = new(1f, 0.66f, 0.1f);
    private static readonly Color Eye = new(0.05f, 0.05f, 0.05f);
    private static readonly Color EyeWhite = new(0.98f, 0.98f, 0.98f);
    private static readonly Color GooseGrey = new(0.58f, 0.56f, 0.53f);
    private static readonly Color GooseBelly = new(0.86f, 0.84f, 0.8f);
    private static readonly Color GooseWing = new(0.42f, 0.4f, 0.37f);
    private static readonly Color GooseNeck = new(0.12f, 0.12f, 0.13f);
    private static readonly Color Skin = new(0.93f, 0.76f, 0.6f);
    private static readonly Color Track = new(0.1f, 0.28f, 0.8f);
    private static readonly Color Stripe = new(0.96f, 0.96f, 0.96f);
    private static readonly Color Sneaker = new(0.95f, 0.95f, 0.95f);
    private static readonly Color Hair = new(0.15f, 0.1f, 0.05f);
    private static readonly Color Ball = new(0.95f, 0.5f, 0.1f);
    private static readonly Color Gourd = new(0.5f, 0.32f, 0.16f);
    private static readonly Color Herb = new(0.35f, 0.65f, 0.2f);
    private static readonly Color Silver = new(0.82f, 0.82f, 0.86f);
    private static readonly Color Mouth = new(0.2f, 0.08f, 0.05f);
    private static readonly Color RoboBody = new(0.7f, 0.74f, 0.8f);
    private static readonly Color RoboDark = new(0.2f, 0.22f, 0.26f);
    private static readonly Color Visor = new(0.15f, 0.85f, 0.95f);
    private static readonly Color Antenna = new(1f, 0.3f, 0.2f);
    private static readonly Color FrogGreen = new(0.3f, 0.72f, 0.25f);
    private static readonly Color FrogBelly = new(0.85f, 0.9f, 0.55f);
    private static readonly Color FrogSpots = new(0.16f, 0.45f, 0.14f);

    /// <summary>The names of the characters a player can pick, in their numbers' order.</summary>
    public static readonly IReadOnlyList<string> Names = ["Chicken", "Goose", "Speed", "Terere", "Robo", "Frog"];

    /// <summary>Character 4: a round steel robot on two stubby legs, a glowing visor, a head lamp on an antenna, arms at its sides.</summary>
    public static MeshRenderer Robo(GameObject parent)
    {
        var o = parent.CreateChild("RoboModel");
        var r = o.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Capsule, new Vector3(0f, 0.95f, 0f), new Vector3(0.8f, 1.1f, 0.7f), RoboBody, surface: Surface.Gloss)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 0.95f, 0.3f), new Vector3(0.46f, 0.3f, 0.12f), RoboDark, surface: Surface.Metal)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.62f, 0f), new Vector3(0.62f, 0.5f, 0.6f), RoboBody, surface: Surface.Gloss)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 1.64f, 0.25f), new Vector3(0.46f, 0.13f, 0.14f), Visor, surface: Surface.Glow)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 1.95f, 0f), new Vector3(0.04f, 0.3f, 0.04f), RoboDark)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 2.12f, 0f), new Vector3(0.1f, 0.1f, 0.1f), Antenna, surface: Surface.Glow)
            .Add(PrimitiveShape.Capsule, new Vector3(0.5f, 0.95f, 0f), new Vector3(0.16f, 0.7f, 0.16f), RoboDark, Rotations.Euler(0f, 0f, 8f), Surface.Metal)
            .Add(PrimitiveShape.Capsule, new Vector3(-0.5f, 0.95f, 0f), new Vector3(0.16f, 0.7f, 0.16f), RoboDark, Rotations.Euler(0f, 0f, -8f), Surface.Metal)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.18f, 0.22f, 0f), new Vector3(0.18f, 0.44f, 0.18f), RoboDark, surface: Surface.Metal)
            .Add(PrimitiveShape.Cylinder, new Vector3(-0.18f, 0.22f, 0f), new Vector3(0.18f, 0.44f, 0.18f), RoboDark, surface: Surface.Metal)
            .Add(PrimitiveShape.Cube, new Vector3(0.18f, 0.04f, 0.06f), new Vector3(0.26f, 0.08f, 0.36f), RoboBody, surface: Surface.Gloss)
            .Add(PrimitiveShape.Cube, new Vector3(-0.18f, 0.04f, 0.06f), new Vector3(0.26f, 0.08f, 0.36f), RoboBody, surface: Surface.Gloss);
        return r;
    }

    /// <summary>Character 5: a squat green frog: a wide body and pale belly, big eyes on top, a wide mouth, folded legs.</summary>
    public static MeshRenderer Frog(GameObject parent)
    {
        var o = parent.CreateChild("FrogModel");
        var r = o.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0.6f, 0f), new Vector3(1.15f, 0.95f, 1.05f), FrogGreen, surface: Surface.Gloss)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0.5f, 0.3f), new Vector3(0.8f, 0.6f, 0.5f), FrogBelly)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.1f, 0.15f), new Vector3(0.95f, 0.55f, 0.8f), FrogGreen, surface: Surface.Gloss)
            .Add(PrimitiveShape.Sphere, new Vector3(0.26f, 1.38f, 0.25f), new Vector3(0.3f, 0.3f, 0.3f), FrogGreen, surface: Surface.Gloss)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.26f, 1.38f, 0.25f), new Vector3(0.3f, 0.3f, 0.3f), FrogGreen, surface: Surface.Gloss)
            .Add(PrimitiveShape.Sphere, new Vector3(0.28f, 1.42f, 0.37f), new Vector3(0.18f, 0.18f, 0.1f), EyeWhite)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.28f, 1.42f, 0.37f), new Vector3(0.18f, 0.18f, 0.1f), EyeWhite)
            .Add(PrimitiveShape.Sphere, new Vector3(0.29f, 1.42f, 0.41f), new Vector3(0.09f, 0.11f, 0.05f), Eye)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.29f, 1.42f, 0.41f), new Vector3(0.09f, 0.11f, 0.05f), Eye)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 1.0f, 0.54f), new Vector3(0.6f, 0.04f, 0.06f), Mouth)
            .Add(PrimitiveShape.Sphere, new Vector3(0.3f, 0.8f, -0.2f), new Vector3(0.16f, 0.16f, 0.16f), FrogSpots)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.22f, 0.95f, -0.3f), new Vector3(0.12f, 0.12f, 0.12f), FrogSpots)
            .Add(PrimitiveShape.Sphere, new Vector3(0.5f, 0.25f, -0.1f), new Vector3(0.35f, 0.3f, 0.6f), FrogGreen)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.5f, 0.25f, -0.1f), new Vector3(0.35f, 0.3f, 0.6f), FrogGreen)
            .Add(PrimitiveShape.Cube, new Vector3(0.42f, 0.03f, 0.35f), new Vector3(0.3f, 0.05f, 0.3f), FrogSpots)
            .Add(PrimitiveShape.Cube, new Vector3(-0.42f, 0.03f, 0.35f), new Vector3(0.3f, 0.05f, 0.3f), FrogSpots);
        return r;
    }

    /// <summary>Character 0: a plump white chicken with a red comb and wattle, wings, a raised tail and yellow legs.</summary>
    public static MeshRenderer Chicken(GameObject parent)
    {
        var o = parent.CreateChild("ChickenModel");
        var r = o.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0.8f, 0f), new Vector3(0.95f, 0.85f, 1.1f), White, surface: Surface.Feathers)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0.85f, 0.3f), new Vector3(0.75f, 0.72f, 0.6f), White, surface: Surface.Feathers)
            .Add(PrimitiveShape.Sphere, new Vector3(0.46f, 0.85f, -0.02f), new Vector3(0.16f, 0.5f, 0.72f), Wing, surface: Surface.Feathers)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.46f, 0.85f, -0.02f), new Vector3(0.16f, 0.5f, 0.72f), Wing, surface: Surface.Feathers)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 1.2f, -0.5f), new Vector3(0.12f, 0.5f, 0.3f), White, Rotations.Euler(-30f, 0f, 0f))
            .Add(PrimitiveShape.Cube, new Vector3(0.14f, 1.15f, -0.48f), new Vector3(0.1f, 0.42f, 0.26f), White, Rotations.Euler(-30f, 0f, -15f))
            .Add(PrimitiveShape.Cube, new Vector3(-0.14f, 1.15f, -0.48f), new Vector3(0.1f, 0.42f, 0.26f), White, Rotations.Euler(-30f, 0f, 15f))
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.42f, 0.32f), new Vector3(0.5f, 0.52f, 0.5f), White, surface: Surface.Feathers)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.7f, 0.2f), new Vector3(0.1f, 0.18f, 0.16f), Comb)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.74f, 0.33f), new Vector3(0.11f, 0.2f, 0.16f), Comb)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.69f, 0.46f), new Vector3(0.1f, 0.16f, 0.14f), Comb)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.22f, 0.56f), new Vector3(0.1f, 0.18f, 0.08f), Comb)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 1.38f, 0.62f), new Vector3(0.14f, 0.1f, 0.22f), Beak, Rotations.Euler(12f, 0f, 0f));
        Eyes(r, 0.17f, 1.48f, 0.5f, 0.09f);
        return Legs(r, 0.16f, Beak);
    }

    /// <summary>Character 1: a tall grey goose with a pale belly, dark wings, a long black neck with a white chin strap, in one rigid piece.</summary>
    public static MeshRenderer Goose(GameObject parent)
    {
        var o = parent.CreateChild("GooseModel");
        var r = o.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0.78f, -0.12f), new Vector3(0.85f, 0.72f, 1.35f), GooseGrey, surface: Surface.Feathers)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0.66f, 0.05f), new Vector3(0.72f, 0.5f, 1.05f), GooseBelly, surface: Surface.Feathers)
            .Add(PrimitiveShape.Sphere, new Vector3(0.4f, 0.88f, -0.2f), new Vector3(0.14f, 0.42f, 1.0f), GooseWing, surface: Surface.Feathers)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.4f, 0.88f, -0.2f), new Vector3(0.14f, 0.42f, 1.0f), GooseWing, surface: Surface.Feathers)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 0.95f, -0.82f), new Vector3(0.36f, 0.16f, 0.3f), GooseNeck, Rotations.Euler(-20f, 0f, 0f))
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 1.38f, 0.42f), new Vector3(0.17f, 0.95f, 0.17f), GooseNeck, Rotations.Euler(20f, 0f, 0f))
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.86f, 0.6f), new Vector3(0.27f, 0.25f, 0.36f), GooseNeck)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.8f, 0.6f), new Vector3(0.29f, 0.12f, 0.18f), White)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 1.84f, 0.86f), new Vector3(0.11f, 0.08f, 0.26f), Beak);
        Eyes(r, 0.12f, 1.9f, 0.72f, 0.06f);
        return Legs(r, 0.15f, Beak);
    }

    /// <summary>Character 2: "speed", a runner mid-stride in a blue track suit with white stripes and white sneakers.</summary>
    public static MeshRenderer Speed(GameObject parent)
    {
        var o = parent.CreateChild("SpeedModel");
        var r = o.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Capsule, new Vector3(0f, 1.12f, 0f), new Vector3(0.55f, 0.78f, 0.34f), Track, surface: Surface.Fabric)
            .Add(PrimitiveShape.Cube, new Vector3(0.275f, 1.12f, 0f), new Vector3(0.03f, 0.62f, 0.07f), Stripe)
            .Add(PrimitiveShape.Cube, new Vector3(-0.275f, 1.12f, 0f), new Vector3(0.03f, 0.62f, 0.07f), Stripe)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 1.2f, 0.17f), new Vector3(0.05f, 0.5f, 0.02f), Stripe)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.74f, 0f), new Vector3(0.38f, 0.44f, 0.4f), Skin)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 1.62f, 0.19f), new Vector3(0.12f, 0.03f, 0.03f), Mouth)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.37f, 1.12f, 0.06f), new Vector3(0.13f, 0.6f, 0.13f), Track, Rotations.Euler(-20f, 0f, 0f), Surface.Fabric)
            .Add(PrimitiveShape.Cylinder, new Vector3(-0.37f, 1.12f, -0.06f), new Vector3(0.13f, 0.6f, 0.13f), Track, Rotations.Euler(20f, 0f, 0f), Surface.Fabric)
            .Add(PrimitiveShape.Sphere, new Vector3(0.37f, 0.82f, 0.17f), new Vector3(0.13f, 0.13f, 0.13f), Skin)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.37f, 0.82f, -0.17f), new Vector3(0.13f, 0.13f, 0.13f), Skin)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.14f, 0.42f, -0.06f), new Vector3(0.17f, 0.72f, 0.17f), Track, Rotations.Euler(15f, 0f, 0f), Surface.Fabric)
            .Add(PrimitiveShape.Cylinder, new Vector3(-0.14f, 0.42f, 0.06f), new Vector3(0.17f, 0.72f, 0.17f), Track, Rotations.Euler(-15f, 0f, 0f), Surface.Fabric)
            .Add(PrimitiveShape.Cube, new Vector3(0.14f, 0.07f, -0.08f), new Vector3(0.18f, 0.13f, 0.34f), Sneaker)
            .Add(PrimitiveShape.Cube, new Vector3(-0.14f, 0.07f, 0.16f), new Vector3(0.18f, 0.13f, 0.34f), Sneaker);
        Eyes(r, 0.08f, 1.78f, 0.17f, 0.06f);
        return r;
    }

    /// <summary>The hair part that only character 2 wears: a dark crop with a raised front.</summary>
    public static GameObject SpeedHair(GameObject parent)
    {
        var o = parent.CreateChild("hairspeed");
        o.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.89f, -0.04f), new Vector3(0.42f, 0.22f, 0.44f), Hair)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 1.98f, 0.1f), new Vector3(0.3f, 0.1f, 0.16f), Hair, Rotations.Euler(-20f, 0f, 0f));
        return o;
    }

    /// <summary>The ball that only character 2 carries, in the hand that swings forward.</summary>
    public static GameObject SpeedBall(GameObject parent)
    {
        var o = parent.CreateChild("ballspeed");
        o.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Sphere, new Vector3(0.5f, 0.85f, 0.3f), new Vector3(0.34f, 0.34f, 0.34f), Ball)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.5f, 0.85f, 0.3f), new Vector3(0.345f, 0.02f, 0.345f), Eye);
        return o;
    }

    /// <summary>Character 3: "terere", a leather-wrapped gourd cup with a silver rim, a herb top, a silver straw and a face.</summary>
    public static MeshRenderer Terere(GameObject parent)
    {
        var o = parent.CreateChild("TerereModel");
        var r = o.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0.72f, 0f), new Vector3(1f, 1.1f, 1f), Gourd, surface: Surface.Fabric)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 1.16f, 0f), new Vector3(0.8f, 0.14f, 0.8f), Silver, surface: Surface.Metal)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.24f, 0f), new Vector3(0.66f, 0.22f, 0.66f), Herb, surface: Surface.Grass)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.15f, 1.68f, 0f), new Vector3(0.06f, 0.9f, 0.06f), Silver, Rotations.Euler(0f, 0f, -12f))
            .Add(PrimitiveShape.Cube, new Vector3(0.25f, 2.12f, 0f), new Vector3(0.14f, 0.05f, 0.06f), Silver)
            .Add(PrimitiveShape.Sphere, new Vector3(0.2f, 0.96f, 0.44f), new Vector3(0.17f, 0.17f, 0.08f), EyeWhite)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.2f, 0.96f, 0.44f), new Vector3(0.17f, 0.17f, 0.08f), EyeWhite)
            .Add(PrimitiveShape.Sphere, new Vector3(0.2f, 0.95f, 0.48f), new Vector3(0.08f, 0.08f, 0.04f), Eye)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.2f, 0.95f, 0.48f), new Vector3(0.08f, 0.08f, 0.04f), Eye)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 0.7f, 0.49f), new Vector3(0.3f, 0.05f, 0.04f), Mouth)
            .Add(PrimitiveShape.Sphere, new Vector3(0.22f, 0.12f, 0.12f), new Vector3(0.26f, 0.2f, 0.36f), Gourd)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.22f, 0.12f, 0.12f), new Vector3(0.26f, 0.2f, 0.36f), Gourd);
        return r;
    }

    private static void Eyes(MeshRenderer r, float apart, float height, float forward, float size) =>
        r.Add(PrimitiveShape.Sphere, new Vector3(apart, height, forward), new Vector3(size, size, size), Eye)
         .Add(PrimitiveShape.Sphere, new Vector3(-apart, height, forward), new Vector3(size, size, size), Eye);

    private static MeshRenderer Legs(MeshRenderer r, float apart, Color color) =>
        r.Add(PrimitiveShape.Cylinder, new Vector3(apart, 0.22f, 0f), new Vector3(0.07f, 0.44f, 0.07f), color)
         .Add(PrimitiveShape.Cylinder, new Vector3(-apart, 0.22f, 0f), new Vector3(0.07f, 0.44f, 0.07f), color)
         .Add(PrimitiveShape.Cube, new Vector3(apart, 0.02f, 0.1f), new Vector3(0.2f, 0.04f, 0.28f), color)
         .Add(PrimitiveShape.Cube, new Vector3(-apart, 0.02f, 0.1f), new Vector3(0.2f, 0.04f, 0.28f), color);
}
