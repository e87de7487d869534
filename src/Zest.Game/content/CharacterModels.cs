/*
 * Builds the visible bodies of the player characters out of coloured primitives. Each method
 * creates a new named child under the given parent, hangs one MeshRenderer on it and chains the
 * parts onto that renderer, so a body moves as one piece. Part offsets are in the child's space,
 * with Y up from the feet and faces towards positive Z. Nothing is cached or shared but the
 * colours, so a second call with the same parent adds a second model. The runner is split over
 * three methods, because its hair and ball are objects of their own.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;

namespace Zest.Game.Content;

/// <summary>The player characters, built from primitives so each reads at a glance. Feet at the object's origin.</summary>
public static class CharacterModels
{
    /// <summary>
    /// Shared by the chicken's body and head and the goose's collar, so changing it recolours both
    /// birds.
    /// </summary>
    private static readonly Color White = new(0.97f, 0.96f, 0.92f);
    private static readonly Color Comb = new(0.9f, 0.12f, 0.1f);
    /// <summary>
    /// Also colours the legs of the chicken and the goose, not just their beaks.
    /// </summary>
    private static readonly Color Beak = new(1f, 0.7f, 0.1f);
    /// <summary>
    /// Used for the eyes of the chicken and of the gourd; the goose and the runner have none.
    /// </summary>
    private static readonly Color Eye = new(0.05f, 0.05f, 0.05f);
    private static readonly Color GooseGrey = new(0.72f, 0.74f, 0.76f);
    private static readonly Color GooseNeck = new(0.2f, 0.2f, 0.22f);
    private static readonly Color Skin = new(0.93f, 0.76f, 0.6f);
    private static readonly Color Track = new(0.1f, 0.25f, 0.75f);
    private static readonly Color Hair = new(0.15f, 0.1f, 0.05f);
    private static readonly Color Ball = new(0.95f, 0.55f, 0.1f);
    private static readonly Color Gourd = new(0.45f, 0.3f, 0.15f);
    private static readonly Color Herb = new(0.35f, 0.65f, 0.2f);
    private static readonly Color Silver = new(0.8f, 0.8f, 0.85f);

    /// <summary>Character 0: a round white chicken with a red comb and a yellow beak.</summary>
    public static MeshRenderer Chicken(GameObject parent)
    {
        // The legs are 0.4 high and centred at 0.2, so they run from the ground at 0 up to 0.4 and
        // end inside the body, whose underside is at 0.75 - 0.425 = 0.325. Raising a centre
        // without changing the height would lift the feet off the origin.
        var o = parent.CreateChild("ChickenModel");
        return o.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0.75f, 0f), new Vector3(0.9f, 0.85f, 1f), White)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.35f, 0.2f), new Vector3(0.5f, 0.5f, 0.5f), White)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 1.65f, 0.2f), new Vector3(0.08f, 0.2f, 0.3f), Comb)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 1.3f, 0.5f), new Vector3(0.14f, 0.1f, 0.22f), Beak)
            .Add(PrimitiveShape.Sphere, new Vector3(0.14f, 1.42f, 0.4f), new Vector3(0.07f, 0.07f, 0.07f), Eye)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.14f, 1.42f, 0.4f), new Vector3(0.07f, 0.07f, 0.07f), Eye)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.18f, 0.2f, 0f), new Vector3(0.06f, 0.4f, 0.06f), Beak)
            .Add(PrimitiveShape.Cylinder, new Vector3(-0.18f, 0.2f, 0f), new Vector3(0.06f, 0.4f, 0.06f), Beak);
    }

    /// <summary>Character 1: a grey goose with a long dark neck, one rigid piece.</summary>
    public static MeshRenderer Goose(GameObject parent)
    {
        // The neck is the only tilted part, 15 degrees about X, and the head, beak and collar are
        // placed separately in the same space. They don't follow the neck, so a change to its
        // angle or length means moving those three by hand.
        var o = parent.CreateChild("GooseModel");
        return o.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0.7f, -0.1f), new Vector3(0.8f, 0.7f, 1.2f), GooseGrey)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 1.3f, 0.35f), new Vector3(0.16f, 0.9f, 0.16f), GooseNeck,
                Rotations.Euler(-15f, 0f, 0f))
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.8f, 0.5f), new Vector3(0.28f, 0.26f, 0.32f), GooseNeck)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 1.76f, 0.72f), new Vector3(0.1f, 0.08f, 0.22f), Beak)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 1.62f, 0.48f), new Vector3(0.2f, 0.06f, 0.06f), White)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.15f, 0.18f, 0f), new Vector3(0.07f, 0.36f, 0.07f), Beak)
            .Add(PrimitiveShape.Cylinder, new Vector3(-0.15f, 0.18f, 0f), new Vector3(0.07f, 0.36f, 0.07f), Beak);
    }

    /// <summary>Character 2: "speed", a runner in a blue track suit.</summary>
    public static MeshRenderer Speed(GameObject parent)
    {
        // Stacked without gaps: the legs reach from 0 to 0.6, the torso is centred at 1.05 and the
        // head spans about 1.51 to 1.93. Hair and ball are not added here; a caller that wants the
        // whole figure also calls SpeedHair and SpeedBall with the same parent.
        var o = parent.CreateChild("SpeedModel");
        return o.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Capsule, new Vector3(0f, 1.05f, 0f), new Vector3(0.55f, 0.9f, 0.35f), Track)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.72f, 0f), new Vector3(0.38f, 0.42f, 0.38f), Skin)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.14f, 0.3f, 0f), new Vector3(0.16f, 0.6f, 0.16f), Track)
            .Add(PrimitiveShape.Cylinder, new Vector3(-0.14f, 0.3f, 0f), new Vector3(0.16f, 0.6f, 0.16f), Track)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.36f, 1.1f, 0f), new Vector3(0.12f, 0.6f, 0.12f), Skin)
            .Add(PrimitiveShape.Cylinder, new Vector3(-0.36f, 1.1f, 0f), new Vector3(0.12f, 0.6f, 0.12f), Skin);
    }

    /// <summary>The hair part that only character 2 wears.</summary>
    public static GameObject SpeedHair(GameObject parent)
    {
        // Placed for the head built by Speed: the cap is 0.42 wide against the head's 0.38 and
        // starts at 1.77, below the head's top at 1.93, so it encloses the crown. Moving that head
        // means moving these parts too.
        var o = parent.CreateChild("hairspeed");
        o.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.88f, -0.04f), new Vector3(0.42f, 0.22f, 0.42f), Hair)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 2.0f, 0f), new Vector3(0.1f, 0.14f, 0.36f), Hair);
        // Gives back the object and not its renderer, unlike the body methods, so the caller holds
        // the part as a whole.
        return o;
    }

    /// <summary>The ball that only character 2 carries.</summary>
    public static GameObject SpeedBall(GameObject parent)
    {
        // The offset puts the ball beside the lower end of the arm at X 0.36, which ends at 1.1 -
        // 0.3 = 0.8; the object itself stays at the parent's origin.
        var o = parent.CreateChild("ballspeed");
        o.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Sphere, new Vector3(0.5f, 0.85f, 0.25f), new Vector3(0.34f, 0.34f, 0.34f), Ball);
        return o;
    }

    /// <summary>Character 3: "terere", a gourd cup with a herb top and a silver straw.</summary>
    public static MeshRenderer Terere(GameObject parent)
    {
        // There are no legs, and the gourd's underside is at 0.75 - 0.55 = 0.2, a little above the
        // origin. The herb disc spans 1.26 to 1.38 and so covers the gourd's top at 1.3, while the
        // tilted straw starts at about the disc's underside and rises to about 2.04.
        var o = parent.CreateChild("TerereModel");
        return o.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0.75f, 0f), new Vector3(1f, 1.1f, 1f), Gourd)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 1.32f, 0f), new Vector3(0.7f, 0.12f, 0.7f), Herb)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.15f, 1.65f, 0f), new Vector3(0.06f, 0.8f, 0.06f), Silver,
                Rotations.Euler(0f, 0f, -12f))
            .Add(PrimitiveShape.Sphere, new Vector3(0.2f, 0.95f, 0.46f), new Vector3(0.1f, 0.1f, 0.06f), Eye)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.2f, 0.95f, 0.46f), new Vector3(0.1f, 0.1f, 0.06f), Eye);
    }
}
