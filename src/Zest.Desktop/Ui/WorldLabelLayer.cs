namespace Zest.Desktop.Ui;

using System.Numerics;
using Raylib_cs;
using Zest.Desktop.FrontEnd;
using Zest.Engine;
using Zest.Engine.UI;

/// <summary>
/// Draws world labels (name tags) as camera-facing billboards inside each 3D pass, after the meshes and with
/// the depth test on, so walls in front of a label hide it. Each label's text is drawn once into a texture,
/// again only when its text or colour changes; textures are made before the frame is drawn. The text has a
/// dark outline and a drop shadow, so light and gold names read against a pale sky and a dark ground alike. A tag
/// that would lie over a control of the on-screen interface slides sideways in the view, at its own depth, to the
/// nearest spot clear of the controls, so it never hides a button and stays by its player; the lines of one tag
/// (labels under one parent) move together.
/// </summary>
internal sealed class WorldLabelLayer : IFrontEndLayer
{
    private const float TextPixels = 48f;
    private const int Outline = 3;

    private readonly UiFont _font;
    private readonly Dictionary<WorldLabel, Baked> _baked = new();
    private readonly List<WorldLabel> _gone = new();
    private readonly List<Shown> _shown = new();

    public WorldLabelLayer(UiFont font) => _font = font;

    public void BeforeTick(Engine engine)
    {
        var labels = engine.Render.Drawables.Labels;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (!label.IsActiveAndEnabled || label.Text.Length == 0) continue;
            if (_baked.TryGetValue(label, out var baked) && baked.Text == label.Text && baked.Color == label.Color
                && baked.MaxWidth.Equals(label.MaxWidth) && baked.Height.Equals(label.Height)) continue;
            if (baked is not null) Raylib.UnloadRenderTexture(baked.Texture);
            _baked[label] = Bake(label);
        }
        foreach (var label in _baked.Keys)
        {
            if (label.IsDestroyed) _gone.Add(label);
        }
        foreach (var label in _gone)
        {
            Raylib.UnloadRenderTexture(_baked[label].Texture);
            _baked.Remove(label);
        }
        _gone.Clear();
    }

    public void Draw3D(Engine engine, DrawContext3D context)
    {
        var cameraPosition = context.Camera.Transform.Position;
        var mask = context.Camera.CullingMask;
        var labels = engine.Render.Drawables.Labels;
        _shown.Clear();
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label.IsDestroyed || !label.IsActiveAndEnabled || label.Text.Length == 0) continue;
            if ((mask & (1 << (label.GameObject.Layer & 31))) == 0) continue;
            if (!_baked.TryGetValue(label, out var baked) || baked.Text != label.Text) continue;
            var position = label.WorldPosition;
            if (Vector3.Distance(position, cameraPosition) > label.MaxDistance) continue;
            // Behind the camera it cannot be seen, and it has no place on the screen to keep clear.
            if (Vector3.Dot(position - cameraPosition, context.Camera.Transform.Forward) <= 0.01f) continue;
            var texture = baked.Texture.Texture;
            // The label's height is its line of text; the outline's margin comes on top.
            var height = label.Height * texture.Height / MathF.Max(1f, texture.Height - 2f * (2 * Outline + 4));
            var size = new Vector2(height * texture.Width / texture.Height, height);
            var (rect, pixelsPerUnit) = OnScreen(engine, context, position, size);
            _shown.Add(new Shown(label, texture, position, size, rect, pixelsPerUnit));
        }
        // The lines of one tag (a player's name and the header over it) move as one, so they stay together.
        for (var i = 0; i < _shown.Count; i++)
        {
            if (_shown[i].Label is null) continue;
            var parent = _shown[i].Label!.Transform.Parent;
            var union = _shown[i].Rect;
            for (var j = i + 1; j < _shown.Count; j++)
            {
                if (_shown[j].Label is { } other && parent is not null && other.Transform.Parent == parent) union = Union(union, _shown[j].Rect);
            }
            var placed = NameTagClearance.Place(union, engine.UI.Elements, engine.Screen.Width, engine.Screen.Height);
            var shift = placed is { } p ? new Vector2(p.X - union.X, p.Y - union.Y) : (Vector2?)null;
            for (var j = i; j < _shown.Count; j++)
            {
                if (_shown[j].Label is not { } member || (j != i && (parent is null || member.Transform.Parent != parent))) continue;
                if (shift is { } by) Draw(context, _shown[j], by);
                _shown[j] = _shown[j] with { Label = null };
            }
        }
    }

    /// <summary>Draws a label moved by <paramref name="shift"/> screen pixels, in the plane facing the camera through it.</summary>
    private static void Draw(DrawContext3D context, in Shown shown, Vector2 shift)
    {
        var camera = context.Camera.Transform;
        var position = shown.Position + (camera.Right * shift.X + camera.Up * shift.Y) / shown.PixelsPerUnit;
        // Render textures are stored upside down.
        var source = new Rectangle(0f, 0f, shown.Texture.Width, -shown.Texture.Height);
        Raylib.DrawBillboardRec(context.RaylibCamera, shown.Texture, source, context.Point(position), shown.Size, Raylib_cs.Color.White);
    }

    private static ScreenRect Union(ScreenRect a, ScreenRect b)
    {
        var (minX, minY) = (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        var (maxX, maxY) = (MathF.Max(a.X + a.Width, b.X + b.Width), MathF.Max(a.Y + a.Height, b.Y + b.Height));
        return new ScreenRect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>
    /// The tag's rectangle on the window (pixels, bottom-left origin) as the camera sees it, and how many pixels a
    /// metre spans at the tag's depth.
    /// </summary>
    private static (ScreenRect Rect, float PixelsPerUnit) OnScreen(Engine engine, DrawContext3D context, Vector3 position, Vector2 size)
    {
        var (width, height) = (engine.Screen.Width, engine.Screen.Height);
        var camera = context.Camera;
        var centre = Raylib.GetWorldToScreenEx(context.Point(position), context.RaylibCamera, width, height);
        var depth = MathF.Max(0.01f, Vector3.Dot(position - camera.Transform.Position, camera.Transform.Forward));
        var pixelsPerUnit = height / (2f * depth * MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f));
        var (w, h) = (size.X * pixelsPerUnit, size.Y * pixelsPerUnit);
        return (new ScreenRect(centre.X - w / 2f, height - centre.Y - h / 2f, w, h), pixelsPerUnit);
    }

    public void Draw2D(Engine engine, int width, int height) { }

    public void AfterFrame(Engine engine) { }

    public void Dispose()
    {
        foreach (var baked in _baked.Values) Raylib.UnloadRenderTexture(baked.Texture);
        _baked.Clear();
    }

    private Baked Bake(WorldLabel label)
    {
        var text = ShownText(label);
        var measured = _font.Measure(text, TextPixels);
        var margin = 2 * Outline + 4;
        var width = Math.Clamp((int)MathF.Ceiling(measured.X) + 2 * margin, 8, 4096);
        var height = (int)MathF.Ceiling(measured.Y) + 2 * margin;
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        var alpha = label.Color.A;
        var origin = new Vector2(margin, margin);
        _font.Draw(text, origin + new Vector2(Outline + 1, Outline + 2), TextPixels, new Raylib_cs.Color(0, 0, 0, (int)(110 * alpha)));
        var outline = new Raylib_cs.Color(12, 14, 20, (int)(235 * alpha));
        for (var dx = -Outline; dx <= Outline; dx += Outline)
        {
            for (var dy = -Outline; dy <= Outline; dy += Outline)
            {
                if (dx != 0 || dy != 0) _font.Draw(text, origin + new Vector2(dx, dy), TextPixels, outline);
            }
        }
        _font.Draw(text, origin, TextPixels, UiColors.ToRaylib(label.Color));
        Raylib.EndTextureMode();
        return new Baked(label.Text, label.Color, label.MaxWidth, label.Height, target);
    }

    /// <summary>The label's text, cut with an ellipsis to its widest drawn width.</summary>
    private string ShownText(WorldLabel label)
    {
        if (!(label.MaxWidth > 0f)) return label.Text;
        // A line of TextPixels in the texture is label.Height world units tall.
        var widest = label.MaxWidth / label.Height * TextPixels;
        return TextEllipsis.Fit(label.Text, widest, s => _font.Measure(s, TextPixels).X);
    }

    /// <summary>A label to draw this pass, where it falls on the screen; the label is cleared once it is drawn.</summary>
    private readonly record struct Shown(WorldLabel? Label, Texture2D Texture, Vector3 Position, Vector2 Size, ScreenRect Rect, float PixelsPerUnit);

    // Text is the label's whole text, which tells when to bake again; the drawn text may be shorter.
    private sealed record Baked(string Text, Zest.Engine.Rendering.Color Color, float MaxWidth, float Height, RenderTexture2D Texture);
}
