namespace Zest.Desktop.Ui;

using System.Numerics;
using Raylib_cs;
using Zest.Desktop.FrontEnd;
using Zest.Engine;
using Zest.Engine.UI;

/// <summary>
/// Draws world labels (name tags) as camera-facing billboards inside each 3D pass, after the meshes and with
/// the depth test on, so walls in front of a label hide it. Each label's text is drawn once into a texture,
/// again only when its text or colour changes; textures are made before the frame is drawn.
/// </summary>
internal sealed class WorldLabelLayer : IFrontEndLayer
{
    private const float TextPixels = 48f;

    private readonly UiFont _font;
    private readonly Dictionary<WorldLabel, Baked> _baked = new();
    private readonly List<WorldLabel> _labels = new();
    private readonly List<WorldLabel> _gone = new();

    public WorldLabelLayer(UiFont font) => _font = font;

    public void BeforeTick(Engine engine)
    {
        _labels.Clear();
        _labels.AddRange(engine.FindObjectsOfType<WorldLabel>());
        foreach (var label in _labels)
        {
            if (!label.IsActiveAndEnabled || label.Text.Length == 0) continue;
            if (_baked.TryGetValue(label, out var baked) && baked.Text == label.Text && baked.Color == label.Color) continue;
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
        foreach (var label in _labels)
        {
            if (label.IsDestroyed || !label.IsActiveAndEnabled || label.Text.Length == 0) continue;
            if ((mask & (1 << (label.GameObject.Layer & 31))) == 0) continue;
            if (!_baked.TryGetValue(label, out var baked) || baked.Text != label.Text) continue;
            var position = label.WorldPosition;
            if (Vector3.Distance(position, cameraPosition) > label.MaxDistance) continue;
            var texture = baked.Texture.Texture;
            var size = new Vector2(label.Height * texture.Width / texture.Height, label.Height);
            // Render textures are stored upside down.
            var source = new Rectangle(0f, 0f, texture.Width, -texture.Height);
            Raylib.DrawBillboardRec(context.RaylibCamera, texture, source, context.Point(position), size, Raylib_cs.Color.White);
        }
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
        var measured = _font.Measure(label.Text, TextPixels);
        var width = Math.Clamp((int)MathF.Ceiling(measured.X) + 8, 8, 4096);
        var height = (int)MathF.Ceiling(measured.Y) + 4;
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // A dark outline keeps light text readable against the sky.
        var shadow = new Raylib_cs.Color(0, 0, 0, (int)(200 * label.Color.A));
        _font.Draw(label.Text, new Vector2(6f, 4f), TextPixels, shadow);
        _font.Draw(label.Text, new Vector2(4f, 2f), TextPixels, UiColors.ToRaylib(label.Color));
        Raylib.EndTextureMode();
        return new Baked(label.Text, label.Color, target);
    }

    private sealed record Baked(string Text, Zest.Engine.Rendering.Color Color, RenderTexture2D Texture);
}
