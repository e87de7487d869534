namespace Zest.Desktop.Effects;

using Raylib_cs;
using Zest.Desktop.FrontEnd;
using Zest.Engine;
using Zest.Engine.Rendering;

/// <summary>
/// Draws every particle emitter's live particles as soft camera-facing squares inside each 3D pass. They are
/// depth-tested against the scene but write no depth, so particles never hide each other or the labels.
/// </summary>
internal sealed class ParticleLayer : IFrontEndLayer
{
    private readonly Texture2D _dot;
    private readonly List<ParticleEmitter> _emitters = new();

    public ParticleLayer()
    {
        var image = Raylib.GenImageGradientRadial(32, 32, 0.3f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    public void BeforeTick(Engine engine) { }

    public void Draw3D(Engine engine, DrawContext3D context)
    {
        _emitters.Clear();
        _emitters.AddRange(engine.FindObjectsOfType<ParticleEmitter>());
        if (_emitters.Count == 0) return;
        var mask = context.Camera.CullingMask;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var emitter in _emitters)
        {
            if ((mask & (1 << (emitter.GameObject.Layer & 31))) == 0) continue;
            foreach (var p in emitter.Particles)
            {
                var (size, color) = emitter.Appearance(p);
                if (size <= 0f || color.A <= 0f) continue;
                Raylib.DrawBillboard(context.RaylibCamera, _dot, context.Point(p.Position), size, DrawContext3D.ToRaylib(color));
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Draw2D(Engine engine, int width, int height) { }

    public void AfterFrame(Engine engine) { }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
