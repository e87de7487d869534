/*
 * Builds the runner and the gourd cup, and the runner's hair and ball as objects of their own. The
 * two figures follow the same path as the other characters: Model makes the linked body and limbs,
 * still parts go on the body, Eyes adds the face's eyes, and limbs hang from joints with offsets
 * measured from the joint. Hair and ball are placed in figure coordinates instead, so the parent
 * they are given must share the runner's origin, or they will miss the head and hand. The colours
 * are shared across the whole class, and some serve several characters.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Game.Player;

namespace Zest.Game.Content;

/// <summary>The runner and the cup: characters 2 and 3, with the parts only character 2 wears.</summary>
public static partial class CharacterModels
{
    private static readonly Color Skin = new(0.93f, 0.76f, 0.6f);
    private static readonly Color Track = new(0.1f, 0.28f, 0.8f);
    private static readonly Color TrackDark = new(0.07f, 0.18f, 0.55f);
    /// <summary>
    /// Serves as the collar and the cuff as well as the stripes on the body and legs.
    /// </summary>
    private static readonly Color Stripe = new(0.96f, 0.96f, 0.96f);
    private static readonly Color Sneaker = new(0.95f, 0.95f, 0.95f);
    private static readonly Color Sole = new(0.25f, 0.25f, 0.28f);
    private static readonly Color Lace = new(0.9f, 0.2f, 0.15f);
    /// <summary>
    /// Also draws the runner's eyebrows, which belong to the body and not to the separate hair
    /// object.
    /// </summary>
    private static readonly Color Hair = new(0.15f, 0.1f, 0.05f);
    private static readonly Color Ball = new(0.95f, 0.5f, 0.1f);
    private static readonly Color Gourd = new(0.5f, 0.32f, 0.16f);
    /// <summary>
    /// Makes the cup's band, its brows and its feet.
    /// </summary>
    private static readonly Color Leather = new(0.32f, 0.19f, 0.09f);
    private static readonly Color Herb = new(0.35f, 0.65f, 0.2f);
    /// <summary>
    /// Shared by the runner's zip and the cup's rim and straw.
    /// </summary>
    private static readonly Color Silver = new(0.82f, 0.82f, 0.86f);
    private static readonly Color Gold = new(0.95f, 0.75f, 0.25f);
    /// <summary>
    /// Shared by the runner, the cup and the frog, whose nostrils use it too.
    /// </summary>
    private static readonly Color Mouth = new(0.2f, 0.08f, 0.05f);
    private static readonly Color Cheek = new(0.95f, 0.5f, 0.45f);

    /// <summary>
    /// Character 2: "speed", a runner in a blue track suit with white stripes and a zip, white sneakers; the left arm
    /// and both legs swing as it walks, the right arm carries the ball.
    /// </summary>
    public static MeshRenderer Speed(GameObject parent)
    {
        var (r, limbs) = Model(parent, "SpeedModel");
        // Zip and side stripes lie a few thousandths outside the jacket so that they show: the
        // jacket's front is at z 0.17 and the zip reaches 0.178, its side is at x 0.28 and the
        // stripe reaches 0.288. Resizing the jacket means shifting them too.
        r.Add(PrimitiveShape.Bevel, new Vector3(0f, 1.2f, 0f), new Vector3(0.56f, 0.64f, 0.34f), Track, surface: Surface.Fabric)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 0.87f, 0f), new Vector3(0.52f, 0.16f, 0.31f), TrackDark, surface: Surface.Fabric)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 1.53f, 0f), new Vector3(0.3f, 0.07f, 0.24f), Stripe, surface: Surface.Fabric)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 1.2f, 0.172f), new Vector3(0.025f, 0.6f, 0.012f), Silver, surface: Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0.282f, 1.2f, 0f), new Vector3(0.012f, 0.6f, 0.06f), Stripe)
            .Add(PrimitiveShape.Bevel, new Vector3(-0.282f, 1.2f, 0f), new Vector3(0.012f, 0.6f, 0.06f), Stripe)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 1.59f, 0f), new Vector3(0.14f, 0.12f, 0.14f), Skin)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.76f, 0f), new Vector3(0.36f, 0.42f, 0.38f), Skin)
            .Add(PrimitiveShape.Sphere, new Vector3(0.18f, 1.76f, -0.01f), new Vector3(0.06f, 0.12f, 0.08f), Skin)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.18f, 1.76f, -0.01f), new Vector3(0.06f, 0.12f, 0.08f), Skin)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 1.74f, 0.19f), new Vector3(0.06f, 0.09f, 0.06f), Skin)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 1.65f, 0.175f), new Vector3(0.11f, 0.025f, 0.03f), Mouth)
            .Add(PrimitiveShape.Bevel, new Vector3(0.08f, 1.855f, 0.17f), new Vector3(0.08f, 0.018f, 0.03f), Hair)
            .Add(PrimitiveShape.Bevel, new Vector3(-0.08f, 1.855f, 0.17f), new Vector3(0.08f, 0.018f, 0.03f), Hair);
        Eyes(r, 0.08f, 1.8f, 0.155f, 0.07f);

        // The arms are written out one by one, not mirrored over Sides, because their poses
        // differ: this one hangs down and swings 32 degrees, the other is bent round the ball and
        // gets 6.
        limbs.Add("ArmLeft", new Vector3(-0.34f, 1.44f, 0f), Vector3.UnitX, 32f, false)
            .Add(PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.17f, 0.17f, 0.17f), Track, surface: Surface.Fabric)
            .Add(PrimitiveShape.Cylinder, new Vector3(-0.02f, -0.18f, 0f), new Vector3(0.13f, 0.34f, 0.13f), Track, Rotations.Euler(0f, 0f, -6f), Surface.Fabric)
            .Add(PrimitiveShape.Cylinder, new Vector3(-0.04f, -0.46f, 0.03f), new Vector3(0.12f, 0.3f, 0.12f), Track, Rotations.Euler(-8f, 0f, 0f), Surface.Fabric)
            .Add(PrimitiveShape.Cylinder, new Vector3(-0.05f, -0.6f, 0.05f), new Vector3(0.125f, 0.04f, 0.125f), Stripe)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.05f, -0.67f, 0.06f), new Vector3(0.11f, 0.13f, 0.11f), Skin);
        // Bent forward so the hand cradles the ball beside the hip; it swings only a little.
        limbs.Add("ArmRight", new Vector3(0.34f, 1.44f, 0f), Vector3.UnitX, 6f, true)
            .Add(PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.17f, 0.17f, 0.17f), Track, surface: Surface.Fabric)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.03f, -0.18f, 0.02f), new Vector3(0.13f, 0.34f, 0.13f), Track, Rotations.Euler(-8f, 0f, 8f), Surface.Fabric)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.08f, -0.42f, 0.13f), new Vector3(0.12f, 0.28f, 0.12f), Track, Rotations.Euler(-55f, 0f, 10f), Surface.Fabric)
            .Add(PrimitiveShape.Sphere, new Vector3(0.12f, -0.55f, 0.24f), new Vector3(0.11f, 0.13f, 0.11f), Skin);
        foreach (var side in Sides)
        {
            // The hip joint at 0.84 lies inside the hip block, which spans 0.79 to 0.95, so the
            // top of the leg stays covered as it swings. Thigh, shin and shoe share this one joint
            // and turn as one stiff piece, with no knee. The sole ends at 0.84 - 0.815 - 0.02 =
            // 0.005, just above the ground.
            limbs.Add(side < 0f ? "LegLeft" : "LegRight", new Vector3(side * 0.14f, 0.84f, 0f), Vector3.UnitX, 28f, side < 0f)
                .Add(PrimitiveShape.Cylinder, new Vector3(0f, -0.2f, 0f), new Vector3(0.19f, 0.42f, 0.19f), Track, surface: Surface.Fabric)
                .Add(PrimitiveShape.Cylinder, new Vector3(0f, -0.54f, 0f), new Vector3(0.16f, 0.34f, 0.16f), Track, surface: Surface.Fabric)
                .Add(PrimitiveShape.Bevel, new Vector3(side * 0.085f, -0.38f, 0f), new Vector3(0.015f, 0.66f, 0.05f), Stripe)
                .Add(PrimitiveShape.Bevel, new Vector3(0f, -0.815f, 0.06f), new Vector3(0.19f, 0.04f, 0.36f), Sole)
                .Add(PrimitiveShape.Bevel, new Vector3(0f, -0.76f, 0.05f), new Vector3(0.17f, 0.1f, 0.32f), Sneaker, surface: Surface.Gloss)
                .Add(PrimitiveShape.Bevel, new Vector3(0f, -0.71f, 0.12f), new Vector3(0.08f, 0.02f, 0.14f), Lace);
        }
        return r;
    }

    /// <summary>The hair part that only character 2 wears: a dark crop with a raised front.</summary>
    public static GameObject SpeedHair(GameObject parent)
    {
        var o = parent.CreateChild("hairspeed");
        // The crop is a little larger than the head it covers: 0.4 wide against 0.36, with its top
        // at 2.0 against 1.97. If the head is resized, this has to follow or skin shows through.
        o.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.89f, -0.03f), new Vector3(0.4f, 0.22f, 0.42f), Hair, surface: Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 1.97f, 0.1f), new Vector3(0.3f, 0.1f, 0.16f), Hair, Rotations.Euler(-20f, 0f, 0f), Surface.Gloss)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.8f, -0.12f), new Vector3(0.36f, 0.26f, 0.2f), Hair);
        return o;
    }

    /// <summary>The ball that only character 2 carries, in the crook of the right arm.</summary>
    public static GameObject SpeedBall(GameObject parent)
    {
        // The ball hangs on the given parent and not on the arm's joint, so the arm's swing does
        // not carry it. The hand rests at 0.34 + 0.12, 1.44 - 0.55, 0.24, that is (0.46, 0.89,
        // 0.24), close to the ball's centre; a wider swing or a moved shoulder would part the two.
        var o = parent.CreateChild("ballspeed");
        // The seams are two thin discs through the ball's centre, one level and one upright. Their
        // diameter of 0.345 against the ball's 0.34 leaves only a rim of 0.0025 showing as a dark
        // line.
        o.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Sphere, new Vector3(0.5f, 0.85f, 0.3f), new Vector3(0.34f, 0.34f, 0.34f), Ball, surface: Surface.Gloss)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.5f, 0.85f, 0.3f), new Vector3(0.345f, 0.015f, 0.345f), Eye)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.5f, 0.85f, 0.3f), new Vector3(0.345f, 0.015f, 0.345f), Eye, Rotations.Euler(90f, 0f, 0f));
        return o;
    }

    /// <summary>
    /// Character 3: "terere", a gourd cup in a studded leather band with a silver rim, a herb top, a silver straw
    /// with a gold ring, a face with brows and cheeks, and two stubby feet that step.
    /// </summary>
    public static MeshRenderer Terere(GameObject parent)
    {
        var (r, limbs) = Model(parent, "TerereModel");
        // The straw's numbers depend on each other. It is 0.9 long, centred at (0.15, 1.68) and
        // leans 12 degrees towards +x, so it runs from about (0.06, 1.24), inside the herb, to
        // about (0.24, 2.12), where the mouthpiece sits. The gold ring lies on the same line at y
        // 1.94 with the same tilt, so a change of angle or length moves all three.
        r.Add(PrimitiveShape.Sphere, new Vector3(0f, 0.72f, 0f), new Vector3(1f, 1.1f, 1f), Gourd, surface: Surface.Fabric)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 0.5f, 0f), new Vector3(0.95f, 0.12f, 0.95f), Leather, surface: Surface.Gloss)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 1.16f, 0f), new Vector3(0.8f, 0.14f, 0.8f), Silver, surface: Surface.Gloss)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 1.09f, 0f), new Vector3(0.84f, 0.03f, 0.84f), Silver, surface: Surface.Metal)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.24f, 0f), new Vector3(0.66f, 0.22f, 0.66f), Herb, surface: Surface.Grass)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.15f, 1.68f, 0f), new Vector3(0.06f, 0.9f, 0.06f), Silver, Rotations.Euler(0f, 0f, -12f), Surface.Gloss)
            .Add(PrimitiveShape.Cylinder, new Vector3(0.2f, 1.94f, 0f), new Vector3(0.08f, 0.06f, 0.08f), Gold, Rotations.Euler(0f, 0f, -12f), Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0.27f, 2.12f, 0f), new Vector3(0.16f, 0.05f, 0.07f), Silver, Rotations.Euler(0f, 0f, 10f), Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0.2f, 1.1f, 0.43f), new Vector3(0.16f, 0.03f, 0.04f), Leather, Rotations.Euler(0f, 0f, -10f))
            .Add(PrimitiveShape.Bevel, new Vector3(-0.2f, 1.1f, 0.43f), new Vector3(0.16f, 0.03f, 0.04f), Leather, Rotations.Euler(0f, 0f, 10f))
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 0.72f, 0.495f), new Vector3(0.3f, 0.05f, 0.04f), Mouth)
            .Add(PrimitiveShape.Sphere, new Vector3(0.3f, 0.8f, 0.4f), new Vector3(0.12f, 0.08f, 0.06f), Cheek)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.3f, 0.8f, 0.4f), new Vector3(0.12f, 0.08f, 0.06f), Cheek);
        // Studs round the band.
        for (var i = 0; i < 8; i++)
        {
            // The half step keeps the front, angle 0 on +z, free of a stud: the first is at 22.5
            // degrees and the last at 337.5, one on either side of the middle.
            var angle = MathF.Tau * (i + 0.5f) / 8f;
            // The ring's radius of 0.48 is just over the band's 0.475, so each stud is about half
            // sunk in the leather. For the first, x is 0.48 * sin 22.5° = 0.18 and z is 0.44.
            r.Add(PrimitiveShape.Sphere, new Vector3(MathF.Sin(angle) * 0.48f, 0.5f, MathF.Cos(angle) * 0.48f), new Vector3(0.05f, 0.05f, 0.05f), Gold, surface: Surface.Gloss);
        }
        Eyes(r, 0.2f, 0.96f, 0.42f, 0.17f);
        foreach (var side in Sides)
        {
            // The cup has no arms, so these are its only limbs, and the two feet get opposite
            // flags. Each reaches down to 0.3 - 0.18 - 0.1 = 0.02, just above the ground.
            limbs.Add(side < 0f ? "FootLeft" : "FootRight", new Vector3(side * 0.22f, 0.3f, 0.12f), Vector3.UnitX, 24f, side < 0f)
                .Add(PrimitiveShape.Sphere, new Vector3(0f, -0.18f, 0.02f), new Vector3(0.26f, 0.2f, 0.36f), Leather, surface: Surface.Gloss);
        }
        return r;
    }
}
