/*
 * Turns one laid-out interface element into Raylib calls, frame by frame, holding nothing between
 * calls but the font. Draw is the way in: it converts the element's rectangle to window
 * coordinates, shrinks it if pressed, then hands it to one helper per component, with labels in a
 * second pass. The helpers work in window pixels, y growing downwards, and several take the canvas
 * scale to turn reference units into pixels. Draw has to run inside Raylib's drawing phase, and
 * elements must come in back-to-front order, since each covers what was drawn before it.
 */
namespace Zest.Desktop.Ui;

using System.Numerics;
using Raylib_cs;
using Zest.Engine;
using Zest.Engine.UI;
using EngineColor = Zest.Engine.Rendering.Color;
using Image = Zest.Engine.UI.Image;

/// <summary>
/// Draws one laid-out element: its image (tinted by its control's state, filled in part; a pressed control is drawn
/// a little smaller and lit, so the press is seen under the finger), slider, text field, joystick, icon and label,
/// in that order. Engine rectangles count from the bottom left; Raylib's from the top left.
/// </summary>
internal sealed class CanvasDrawer
{
    private const int CircleSegments = 48;

    /// <summary>
    /// Borrowed: CanvasLayer hands it in and disposes it, so this class must not.
    /// </summary>
    private readonly UiFont _font;

    public CanvasDrawer(UiFont font) => _font = font;

    public void Draw(Engine engine, in UiElement element, int screenHeight, float scale)
    {
        var o = element.Object;
        var rect = ToWindow(element.ScreenRect, screenHeight);
        // Null for an element that is no control; it is then drawn unpressed and untinted.
        var selectable = o.GetComponent<Selectable>();
        var pressed = selectable is { State: ControlState.Pressed };
        // Done before any component is drawn, so images, icon and label all shrink together around
        // the same centre.
        if (pressed) rect = Shrink(rect, 0.94f);
        var components = o.Components;
        // Components draw in their own list order, a later one over an earlier one, and disabled
        // ones are skipped.
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled) continue;
            switch (component)
            {
                case Image image:
                    // Only the image the control names as its target takes the state tint; other
                    // images on the same object are multiplied by white, which keeps their own
                    // colour.
                    var tint = selectable is not null && selectable.Enabled && ReferenceEquals(selectable.TargetGraphic, image)
                        ? selectable.StateTint
                        : EngineColor.White;
                    var color = UiColors.Multiply(image.Color, tint);
                    // Pressed, a see-through button fills in, so the press shows whatever its tint.
                    if (pressed) color = color.WithAlpha(MathF.Min(1f, color.A + 0.25f));
                    DrawImage(image, rect, color, scale);
                    if (pressed && image.Shape != ImageShape.Rectangle) DrawOutline(image, rect, new EngineColor(1f, 1f, 1f, 0.85f), scale);
                    break;
                case Slider slider:
                    DrawSlider(slider, rect);
                    break;
                case InputField field:
                    DrawField(engine, field, rect, scale);
                    break;
                case Joystick joystick:
                    DrawJoystick(joystick, rect);
                    break;
                case Icon icon:
                    DrawIcon(icon, rect);
                    break;
            }
        }
        // Text last, over the element's own pictures.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Label label && label.IsActiveAndEnabled) DrawLabel(label, rect, scale);
        }
    }

    /// <summary>Smallest text drawn, in pixels: below it glyphs of the interface's font stop being legible.</summary>
    public const float MinimumTextPixels = 11f;

    /// <summary>A font size in reference units on the screen, never smaller than <see cref="MinimumTextPixels"/>.</summary>
    public static float TextPixels(float fontSize, float scale) => MathF.Max(MinimumTextPixels, fontSize * scale);

    /// <summary>
    /// The bottom-left origin is flipped by measuring from the top: on a 720 pixel high screen, a
    /// rectangle at Y 20 with height 60 gets its top edge at 720 - 20 - 60 = 640.
    /// </summary>
    public static Rectangle ToWindow(in ScreenRect r, int screenHeight) =>
        new(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);

    /// <summary>
    /// Half of the lost size is added to the position, so the centre stays put: at 0.94 a width of
    /// 100 becomes 94 and the left edge moves in by 3.
    /// </summary>
    private static Rectangle Shrink(Rectangle r, float factor) =>
        new(r.X + r.Width * (1f - factor) / 2f, r.Y + r.Height * (1f - factor) / 2f, r.Width * factor, r.Height * factor);

    /// <summary>The corner radius of a rounded image, as Raylib's share of the shorter side.</summary>
    private const float Roundness = 0.45f;

    /// <summary>Corners of large panels stop growing at this many pixels of the reference screen's height.</summary>
    private const float MaxCornerRadius = 22f;

    /// <summary>Small controls round by a share of their size; a panel's corners keep the radius of a button's.</summary>
    private static float RoundnessOf(Rectangle rect, float scale)
    {
        // Raylib's roundness is the radius over half the shorter side, hence the factor 2 below.
        // At scale 1 a side of 60 keeps 0.45 (44 / 60 is more), while a side of 200 gets 44 / 200
        // = 0.22, a radius of 22. The floor of 1 avoids dividing by zero on an empty rectangle.
        var side = MathF.Max(1f, MathF.Min(rect.Width, rect.Height));
        return MathF.Min(Roundness, 2f * MaxCornerRadius * scale / side);
    }

    private static void DrawIcon(Icon icon, Rectangle rect)
    {
        if (icon.Color.A <= 0f) return;
        // Fill is the share of the height the icon may use. In a 100 by 100 rectangle, 0.5 gives a
        // side of 43 placed 6 pixels from the top, leaving the lower half free; a full icon has
        // side 86 and is centred.
        var side = MathF.Min(rect.Width, rect.Height * Math.Clamp(icon.Fill, 0.1f, 1f)) * 0.86f;
        var top = icon.Fill >= 0.99f ? rect.Y + (rect.Height - side) / 2f : rect.Y + rect.Height * 0.06f;
        var square = new Rectangle(rect.X + (rect.Width - side) / 2f, top, side, side);
        IconPainter.Draw(icon.Glyph, square, UiColors.ToRaylib(icon.Color));
    }

    private static void DrawOutline(Image image, Rectangle rect, EngineColor color, float scale)
    {
        var thick = 3f * scale;
        var c = UiColors.ToRaylib(color);
        if (image.Shape == ImageShape.Circle)
        {
            var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
            var radius = MathF.Min(rect.Width, rect.Height) / 2f;
            // The ring grows inwards from the radius, so the outline stays within the circle.
            Raylib.DrawRing(centre, radius - thick, radius, 0f, 360f, CircleSegments, c);
            return;
        }
        Raylib.DrawRectangleRoundedLinesEx(rect, RoundnessOf(rect, scale), 8, thick, c);
    }

    private static void DrawImage(Image image, Rectangle rect, EngineColor color, float scale)
    {
        if (color.A <= 0f || image.FillAmount <= 0f) return;
        var c = UiColors.ToRaylib(color);
        var fill = image.FillAmount;
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        // Rounded corners are drawn only for a full image; a partial fill goes on to the switch
        // below and has square corners.
        if (image.Shape == ImageShape.Rounded && fill >= 1f)
        {
            Raylib.DrawRectangleRounded(rect, RoundnessOf(rect, scale), 10, c);
            return;
        }
        if (image.Shape == ImageShape.Circle)
        {
            var radius = MathF.Min(rect.Width, rect.Height) / 2f;
            if (image.FillMethod == FillMethod.Radial || fill >= 1f)
            {
                // Raylib's angles start at the right and run clockwise on screen, so -90 is the
                // top: a fill of 0.25 covers -90 to 0, the upper right quarter.
                Raylib.DrawCircleSector(centre, radius, -90f, -90f + 360f * fill, CircleSegments, c);
                return;
            }
        }
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                Raylib.DrawRectangleRec(rect with { Width = rect.Width * fill }, c);
                break;
            case FillMethod.Vertical:
                // Fills from the bottom up: with height 100 and fill 0.3 the top edge moves down
                // 70 and the bar is 30 high.
                Raylib.DrawRectangleRec(rect with { Y = rect.Y + rect.Height * (1f - fill), Height = rect.Height * fill }, c);
                break;
            default:
                if (fill >= 1f)
                {
                    Raylib.DrawRectangleRec(rect, c);
                    break;
                }
                // Clockwise from the top, cut to the rectangle.
                Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
                // Half the diagonal plus a pixel, so the sector reaches the corners: 60 by 80
                // gives 51. The scissor cuts off what lies outside.
                var reach = MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height) / 2f + 1f;
                Raylib.DrawCircleSector(centre, reach, -90f, -90f + 360f * fill, CircleSegments, c);
                Raylib.EndScissorMode();
                break;
        }
    }

    private static void DrawSlider(Slider slider, Rectangle rect)
    {
        var tint = slider.StateTint;
        var trackHeight = MathF.Max(4f, rect.Height * 0.35f);
        var track = new Rectangle(rect.X, rect.Y + (rect.Height - trackHeight) / 2f, rect.Width, trackHeight);
        Raylib.DrawRectangleRounded(track, 1f, 8, UiColors.ToRaylib(UiColors.Multiply(slider.TrackColor, tint)));
        // The filled part is never narrower than the track is high, so its rounded ends keep their
        // shape near value 0.
        Raylib.DrawRectangleRounded(track with { Width = MathF.Max(trackHeight, track.Width * slider.Value) }, 1f, 8,
            UiColors.ToRaylib(UiColors.Multiply(slider.FillColor, tint)));
        // The handle's centre runs from edge to edge, so at 0 and 1 half of it lies outside the
        // rectangle.
        var handle = new Vector2(rect.X + rect.Width * slider.Value, rect.Y + rect.Height / 2f);
        Raylib.DrawCircleV(handle, rect.Height / 2f, UiColors.ToRaylib(UiColors.Multiply(slider.HandleColor, tint)));
    }

    private void DrawField(Engine engine, InputField field, Rectangle rect, float scale)
    {
        var size = TextPixels(field.FontSize, scale);
        var padding = 12f * scale;
        var empty = field.Text.Length == 0;
        var text = empty ? field.Placeholder : field.Text;
        var color = empty ? field.TextColor.WithAlpha(field.TextColor.A * 0.45f) : field.TextColor;
        // Characters are dropped from the front one at a time until the rest fits this width; the
        // last one is kept even in a field too narrow for it, and the scissor trims it.
        var room = rect.Width - 2f * padding;
        // Long text shows its end, where the caret is.
        var shown = text;
        while (shown.Length > 1 && _font.Measure(shown, size).X > room) shown = shown[1..];
        var top = rect.Y + (rect.Height - size) / 2f;
        Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        _font.Draw(shown, new Vector2(rect.X + padding, top), size, UiColors.ToRaylib(color));
        // The caret blinks once a second: shown from 0.0 to 0.5, hidden from 0.5 to 1.0. In an
        // empty field it stands before the placeholder.
        if (field.IsFocused && (long)(engine.Time.RealTime * 2.0) % 2 == 0)
        {
            var x = rect.X + padding + (empty ? 0f : _font.Measure(shown, size).X) + 2f;
            Raylib.DrawRectangleRec(new Rectangle(x, top, MathF.Max(2f, 2f * scale), size), UiColors.ToRaylib(field.TextColor));
        }
        Raylib.EndScissorMode();
    }

    private static void DrawJoystick(Joystick joystick, Rectangle rect)
    {
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        var radius = MathF.Min(rect.Width, rect.Height) / 2f;
        Raylib.DrawCircleV(centre, radius, UiColors.ToRaylib(joystick.BaseColor));
        Raylib.DrawRing(centre, radius - 3f, radius, 0f, 360f, CircleSegments, UiColors.ToRaylib(joystick.HandleColor.WithAlpha(0.6f)));
        var reach = radius * MathF.Max(joystick.HandleRange, 0f);
        var d = joystick.Direction;
        // Direction's y points up while the window's points down, hence the minus: with radius 50
        // and range 1, (0, 1) puts the handle 50 pixels above the centre.
        var handle = centre + new Vector2(d.X, -d.Y) * reach;
        Raylib.DrawCircleV(handle, radius * 0.42f, UiColors.ToRaylib(joystick.HandleColor));
    }

    private void DrawLabel(Label label, Rectangle rect, float scale)
    {
        if (label.Text.Length == 0 || label.Color.A <= 0f) return;
        var size = TextPixels(label.FontSize, scale);
        // Cut once before wrapping, so only lines that may still show are wrapped, and again
        // afterwards, because wrapping can add lines.
        var text = label.Overflow == TextOverflow.Tail ? LastLinesThatFit(label.Text, size, rect.Height) : label.Text;
        if (label.WordWrap)
        {
            text = TextWrap.Wrap(text, rect.Width, t => _font.Measure(t, size).X);
            if (label.Overflow == TextOverflow.Tail) text = LastLinesThatFit(text, size, rect.Height);
        }
        var measured = _font.Measure(text, size);
        // Alignment is read as a three by three grid, row by row: 5 gives column 2 and row 1,
        // right-aligned at middle height.
        var (column, row) = ((int)label.Alignment % 3, (int)label.Alignment / 3);
        // A tail still too tall, as when the rectangle is lower than one line, is held to the
        // bottom edge so the clipping takes its top.
        if (label.Overflow == TextOverflow.Tail && measured.Y > rect.Height) row = 2;
        var x = column switch
        {
            0 => rect.X,
            1 => rect.X + (rect.Width - measured.X) / 2f,
            _ => rect.X + rect.Width - measured.X,
        };
        var y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - measured.Y) / 2f,
            _ => rect.Y + rect.Height - measured.Y,
        };
        var clip = label.Overflow != TextOverflow.Visible;
        if (clip) Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        // Light text gets a soft dark shadow, so it reads over a pale sky as well as on a dark panel.
        var c = label.Color;
        // Weighted brightness, green counting most: white (1.0) and pure green (0.59) get the
        // shadow, pure red (0.3) does not.
        if (0.3f * c.R + 0.59f * c.G + 0.11f * c.B > 0.45f)
        {
            var offset = MathF.Max(1f, size / 16f);
            _font.Draw(text, new Vector2(x + offset, y + offset), size, new Raylib_cs.Color(0, 0, 0, (int)(150 * c.A)));
        }
        _font.Draw(text, new Vector2(x, y), size, UiColors.ToRaylib(label.Color));
        if (clip) Raylib.EndScissorMode();
    }

    // The newest lines of a log: as many whole lines as the rectangle holds, counted from the end.
    private static string LastLinesThatFit(string text, float size, float height)
    {
        // A line is taken as 1.15 times the font size: height 100 at size 20 holds 100 / 23, so 4
        // lines. At least one is kept, however low the rectangle.
        var room = Math.Max(1, (int)(height / (size * 1.15f)));
        // Trailing line breaks go first, or empty lines would take the room of the newest text.
        var lines = text.TrimEnd('\n').Split('\n');
        return lines.Length <= room ? string.Join('\n', lines) : string.Join('\n', lines[^room..]);
    }
}
