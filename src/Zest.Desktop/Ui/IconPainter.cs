/*
 * Turns a glyph value into a small picture on the Raylib window, painted directly with filled
 * shapes and no texture. Draw wraps the target square and colour in a Pen, then picks one recipe
 * of shapes by glyph. The recipes use coordinates from 0 to 1 with y growing downwards, and the
 * Pen turns them into pixels just before calling Raylib. Upright and leaning figures share Person,
 * which rotates its joints before handing them to the Pen. Shapes are painted in call order, so a
 * later one covers or darkens an earlier one. Nothing is kept between calls, but Raylib must be in
 * a drawing pass.
 */
namespace Zest.Desktop.Ui;

using System.Numerics;
using Raylib_cs;
using Zest.Engine.UI;

/// <summary>
/// Draws the controls' pictures from lines, circles and triangles, in a square of the window (top-left origin).
/// Each glyph is laid out on a unit square; strokes scale with the square, so a picture reads at any size.
/// </summary>
internal static class IconPainter
{
    // Segments of round stroke ends and of dots and rings: pictures are a few dozen pixels across, where more
    // segments show no difference and cost triangles every frame.
    private const int CapSegments = 6;
    /// <summary>
    /// Spread over the whole sweep: a full circle gets 20 degrees a segment, while a 65 degree arc
    /// gets under 4.
    /// </summary>
    private const int DotSegments = 18;

    /// <summary>
    /// A glyph without a case below draws nothing and raises no error, so a new value needs its own
    /// case here.
    /// </summary>
    public static void Draw(Glyph glyph, Rectangle square, Color color)
    {
        var p = new Pen(square, color);
        switch (glyph)
        {
            case Glyph.Gun:
                p.Box(0.08f, 0.36f, 0.72f, 0.5f);
                p.Box(0.72f, 0.39f, 0.94f, 0.45f);
                p.Box(0.3f, 0.5f, 0.4f, 0.74f);
                // The corners run in order around the outline, as Quad needs.
                p.Quad(0.52f, 0.5f, 0.64f, 0.5f, 0.6f, 0.8f, 0.48f, 0.8f);
                p.Box(0.02f, 0.38f, 0.1f, 0.58f);
                p.Box(0.44f, 0.3f, 0.56f, 0.36f);
                break;
            case Glyph.Fire:
                // A round with its tip up and two speed lines beside it.
                p.Box(0.4f, 0.42f, 0.6f, 0.84f);
                p.Triangle(0.4f, 0.42f, 0.6f, 0.42f, 0.5f, 0.14f);
                p.Box(0.37f, 0.8f, 0.63f, 0.88f);
                p.Line(0.22f, 0.3f, 0.22f, 0.7f, 0.06f);
                p.Line(0.78f, 0.3f, 0.78f, 0.7f, 0.06f);
                break;
            case Glyph.Aim:
                // The ring covers radii 0.27 to 0.33. The ticks start outside it and cross it,
                // ending short of the centre dot.
                p.Ring(0.5f, 0.5f, 0.3f, 0.06f);
                p.Line(0.5f, 0.08f, 0.5f, 0.34f, 0.06f);
                p.Line(0.5f, 0.66f, 0.5f, 0.92f, 0.06f);
                p.Line(0.08f, 0.5f, 0.34f, 0.5f, 0.06f);
                p.Line(0.66f, 0.5f, 0.92f, 0.5f, 0.06f);
                p.Dot(0.5f, 0.5f, 0.06f);
                break;
            case Glyph.Reload:
                p.Arc(0.5f, 0.52f, 0.3f, 0.08f, 40f, 320f);
                // The arrowhead sits over the arc's 320 degree end, near (0.73, 0.33), so changing
                // that angle means moving these corners too.
                p.Triangle(0.62f, 0.1f, 0.86f, 0.3f, 0.56f, 0.38f);
                break;
            case Glyph.Grenade:
                p.Dot(0.5f, 0.6f, 0.27f);
                p.Box(0.42f, 0.22f, 0.6f, 0.36f);
                p.Line(0.6f, 0.26f, 0.8f, 0.42f, 0.06f);
                p.Ring(0.34f, 0.2f, 0.08f, 0.04f);
                break;
            case Glyph.Jump:
                // The head reaches down to 0.46 and the shaft starts at 0.44; the overlap keeps a
                // seam from showing between them.
                p.Triangle(0.5f, 0.1f, 0.18f, 0.46f, 0.82f, 0.46f);
                p.Box(0.4f, 0.44f, 0.6f, 0.72f);
                p.Box(0.15f, 0.82f, 0.85f, 0.89f);
                break;
            case Glyph.Stand:
                Person(p, 0f, 0f, 0f);
                break;
            case Glyph.Crouch:
                p.Dot(0.46f, 0.3f, 0.1f);
                p.Line(0.46f, 0.42f, 0.56f, 0.62f, 0.08f);
                p.Line(0.56f, 0.62f, 0.34f, 0.72f, 0.08f);
                p.Line(0.34f, 0.72f, 0.5f, 0.9f, 0.08f);
                p.Line(0.48f, 0.5f, 0.74f, 0.5f, 0.07f);
                p.Box(0.15f, 0.92f, 0.85f, 0.96f);
                break;
            case Glyph.Prone:
                p.Dot(0.16f, 0.62f, 0.09f);
                p.Line(0.26f, 0.66f, 0.9f, 0.72f, 0.09f);
                p.Line(0.3f, 0.66f, 0.44f, 0.54f, 0.06f);
                p.Box(0.06f, 0.82f, 0.94f, 0.87f);
                break;
            case Glyph.Run:
                p.Dot(0.6f, 0.16f, 0.1f);
                // The lower end (0.48, 0.56) is also where both legs start, so moving it means
                // changing three strokes.
                p.Line(0.56f, 0.28f, 0.48f, 0.56f, 0.08f);
                p.Line(0.48f, 0.56f, 0.66f, 0.72f, 0.08f);
                p.Line(0.66f, 0.72f, 0.6f, 0.92f, 0.08f);
                p.Line(0.48f, 0.56f, 0.3f, 0.74f, 0.08f);
                p.Line(0.3f, 0.74f, 0.14f, 0.7f, 0.08f);
                p.Line(0.54f, 0.36f, 0.74f, 0.46f, 0.07f);
                p.Line(0.54f, 0.36f, 0.34f, 0.4f, 0.07f);
                p.Line(0.1f, 0.3f, 0.3f, 0.3f, 0.05f);
                p.Line(0.06f, 0.44f, 0.26f, 0.44f, 0.05f);
                break;
            case Glyph.LeanLeft:
                // The negative tilt leans the head left by about 0.22, and the shift of 0.04 to
                // the right brings the figure back towards the middle.
                Person(p, -18f, 0.04f, 0f);
                // With y downwards 270 degrees is straight up, so this runs over the upper left,
                // and the arrowhead sits at its 225 degree end, near (0.19, 0.19).
                p.Arc(0.5f, 0.5f, 0.44f, 0.05f, 225f, 290f);
                p.Triangle(0.14f, 0.26f, 0.3f, 0.12f, 0.08f, 0.08f);
                break;
            case Glyph.LeanRight:
                Person(p, 18f, -0.04f, 0f);
                p.Arc(0.5f, 0.5f, 0.44f, 0.05f, 250f, 315f);
                p.Triangle(0.86f, 0.26f, 0.92f, 0.08f, 0.7f, 0.12f);
                break;
            case Glyph.Ping:
                p.Dot(0.5f, 0.38f, 0.26f);
                p.Triangle(0.28f, 0.48f, 0.72f, 0.48f, 0.5f, 0.92f);
                // Has to come after the pin's body, because a hole only darkens what is already
                // painted.
                p.Dot(0.5f, 0.38f, 0.1f, hole: true);
                break;
            case Glyph.Drone:
                p.Box(0.38f, 0.42f, 0.62f, 0.58f);
                p.Line(0.2f, 0.26f, 0.8f, 0.74f, 0.05f);
                p.Line(0.8f, 0.26f, 0.2f, 0.74f, 0.05f);
                // The centres are the ends of the two crossed arms. The rings reach 0.16 out, to
                // 0.04 from the square's edge.
                foreach (var (x, y) in new[] { (0.2f, 0.26f), (0.8f, 0.26f), (0.2f, 0.74f), (0.8f, 0.74f) }) p.Ring(x, y, 0.14f, 0.04f);
                break;
            case Glyph.Menu:
                p.Box(0.16f, 0.24f, 0.84f, 0.32f);
                p.Box(0.16f, 0.46f, 0.84f, 0.54f);
                p.Box(0.16f, 0.68f, 0.84f, 0.76f);
                break;
            case Glyph.Chat:
                p.Rounded(0.1f, 0.16f, 0.9f, 0.66f);
                // The tail's top lies inside the bubble, which ends at 0.66, so the two read as
                // one shape.
                p.Triangle(0.26f, 0.6f, 0.46f, 0.6f, 0.22f, 0.86f);
                p.Dot(0.32f, 0.41f, 0.06f, hole: true);
                p.Dot(0.5f, 0.41f, 0.06f, hole: true);
                p.Dot(0.68f, 0.41f, 0.06f, hole: true);
                break;
            case Glyph.Holster:
                p.Box(0.14f, 0.18f, 0.64f, 0.3f);
                p.Box(0.64f, 0.21f, 0.84f, 0.26f);
                p.Box(0.28f, 0.3f, 0.36f, 0.44f);
                p.Box(0.44f, 0.5f, 0.56f, 0.72f);
                p.Triangle(0.3f, 0.7f, 0.7f, 0.7f, 0.5f, 0.92f);
                break;
            case Glyph.Close:
                p.Line(0.22f, 0.22f, 0.78f, 0.78f, 0.1f);
                p.Line(0.78f, 0.22f, 0.22f, 0.78f, 0.1f);
                break;
            case Glyph.Exit:
                p.Line(0.2f, 0.14f, 0.2f, 0.86f, 0.07f);
                p.Line(0.2f, 0.14f, 0.56f, 0.14f, 0.07f);
                p.Line(0.2f, 0.86f, 0.56f, 0.86f, 0.07f);
                p.Line(0.4f, 0.5f, 0.78f, 0.5f, 0.08f);
                p.Triangle(0.74f, 0.34f, 0.94f, 0.5f, 0.74f, 0.66f);
                break;
            case Glyph.Sound:
                p.Box(0.12f, 0.38f, 0.3f, 0.62f);
                // This triangle and the next share the edge from (0.3, 0.38) to (0.56, 0.84) and
                // form a cone whose narrow side matches the box's right side.
                p.Triangle(0.3f, 0.38f, 0.56f, 0.16f, 0.56f, 0.84f);
                p.Triangle(0.3f, 0.38f, 0.56f, 0.84f, 0.3f, 0.62f);
                p.Arc(0.56f, 0.5f, 0.16f, 0.05f, 50f, 130f);
                p.Arc(0.56f, 0.5f, 0.3f, 0.05f, 50f, 130f);
                break;
        }
    }

    /// <summary>A standing figure, tilted by <paramref name="tilt"/> degrees about its feet and moved by <paramref name="dx"/>.</summary>
    private static void Person(in Pen p, float tilt, float dx, float dy)
    {
        var a = tilt * MathF.PI / 180f;
        Vector2 T(float x, float y)
        {
            // About the feet at (0.5, 0.9).
            var (ox, oy) = (x - 0.5f, y - 0.9f);
            // A rotation with y downwards, so a positive tilt leans right. At 18 degrees with dx
            // of -0.04, the head at (0.5, 0.18) lands near (0.68, 0.22).
            return new Vector2(0.5f + dx + ox * MathF.Cos(a) - oy * MathF.Sin(a), 0.9f + dy + ox * MathF.Sin(a) + oy * MathF.Cos(a));
        }
        var head = T(0.5f, 0.18f);
        p.Dot(head.X, head.Y, 0.1f);
        var neck = T(0.5f, 0.3f);
        var hip = T(0.5f, 0.6f);
        p.Line(neck.X, neck.Y, hip.X, hip.Y, 0.09f);
        var (footL, footR) = (T(0.38f, 0.9f), T(0.62f, 0.9f));
        p.Line(hip.X, hip.Y, footL.X, footL.Y, 0.08f);
        p.Line(hip.X, hip.Y, footR.X, footR.Y, 0.08f);
        var (handL, handR) = (T(0.3f, 0.5f), T(0.7f, 0.5f));
        var shoulder = T(0.5f, 0.38f);
        p.Line(shoulder.X, shoulder.Y, handL.X, handL.Y, 0.07f);
        p.Line(shoulder.X, shoulder.Y, handR.X, handR.Y, 0.07f);
    }

    /// <summary>Unit-square drawing in a window square.</summary>
    private readonly struct Pen(Rectangle square, Color color)
    {
        private Vector2 At(float x, float y) => new(square.X + x * square.Width, square.Y + y * square.Height);

        /// <summary>
        /// Lengths follow the width alone, so the rectangle must have equal sides for them to agree
        /// with At. The floor keeps thin strokes visible: 0.05 of a 16 pixel square is 0.8, drawn
        /// as 1.
        /// </summary>
        private float Size(float s) => MathF.Max(1f, s * square.Width);

        public void Line(float x1, float y1, float x2, float y2, float thick)
        {
            // The round ends add half the thickness beyond both points, so a stroke of 0.1
            // starting at 0.22 reaches back to 0.17.
            Raylib.DrawLineEx(At(x1, y1), At(x2, y2), Size(thick), color);
            // Round ends, so joined strokes meet without notches; a few segments do at these sizes.
            Raylib.DrawCircleSector(At(x1, y1), Size(thick) / 2f, 0f, 360f, CapSegments, color);
            Raylib.DrawCircleSector(At(x2, y2), Size(thick) / 2f, 0f, 360f, CapSegments, color);
        }

        /// <summary>
        /// Takes the top left corner, then the bottom right. Swapped corners give a negative size,
        /// which Size turns into one pixel.
        /// </summary>
        public void Box(float x1, float y1, float x2, float y2) =>
            Raylib.DrawRectangleRec(new Rectangle(At(x1, y1), Size(x2 - x1), Size(y2 - y1)), color);

        /// <summary>
        /// Raylib's roundness is a share of the shorter side, with the radius half of that: a
        /// bubble 0.5 high gets corners of 0.1.
        /// </summary>
        public void Rounded(float x1, float y1, float x2, float y2) =>
            Raylib.DrawRectangleRounded(new Rectangle(At(x1, y1), Size(x2 - x1), Size(y2 - y1)), 0.4f, 8, color);

        /// <summary>
        /// A hole does not erase; it lays black at 55% of the colour's alpha over the shape, so 255
        /// gives 140, and it fades along with the picture.
        /// </summary>
        public void Dot(float x, float y, float radius, bool hole = false) =>
            Raylib.DrawCircleSector(At(x, y), Size(radius), 0f, 360f, DotSegments, hole ? new Color(0, 0, 0, (int)(color.A * 0.55f)) : color);

        /// <summary>
        /// The radius runs to the middle of the stroke, so half the thickness falls on either side.
        /// </summary>
        public void Ring(float x, float y, float radius, float thick) =>
            Raylib.DrawRing(At(x, y), Size(radius - thick / 2f), Size(radius + thick / 2f), 0f, 360f, DotSegments, color);

        /// <summary>An arc of a ring, angles in degrees clockwise from the right.</summary>
        public void Arc(float x, float y, float radius, float thick, float from, float to) =>
            Raylib.DrawRing(At(x, y), Size(radius - thick / 2f), Size(radius + thick / 2f), from, to, DotSegments, color);

        public void Triangle(float x1, float y1, float x2, float y2, float x3, float y3)
        {
            // Either winding: Raylib draws only one, so both are given.
            Raylib.DrawTriangle(At(x1, y1), At(x2, y2), At(x3, y3), color);
            Raylib.DrawTriangle(At(x1, y1), At(x3, y3), At(x2, y2), color);
        }

        public void Quad(float x1, float y1, float x2, float y2, float x3, float y3, float x4, float y4)
        {
            // Splits along the diagonal from the first corner to the third, so the corners must
            // follow the outline of a convex shape; crossed ones would fill the wrong area.
            Triangle(x1, y1, x2, y2, x3, y3);
            Triangle(x1, y1, x3, y3, x4, y4);
        }
    }
}
