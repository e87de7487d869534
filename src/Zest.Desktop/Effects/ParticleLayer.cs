namespace Zest.Desktop.Effects;

using Raylib_cs;
using Zest.Desktop.FrontEnd;
using Zest.Engine;
using Zest.Engine.Rendering;

/// <summary>
/// Draws every particle emitter's live particles as soft camera-facing squares inside each 3D pass. They are
/// depth-tested against the scene but write no depth, so particles never hide each other or the labels.
/// A quality level that draws a share of the particles draws every n-th one a little larger.
/// </summary>
internal sealed class ParticleLayer : IFrontEndLayer
{
    private readonly Texture2D _dot;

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
        var emitters = engine.Render.Drawables.Emitters;
        if (emitters.Count == 0) return;
        var mask = context.Camera.CullingMask;
        var stride = StrideFor(context.ParticleFraction);
        var grow = MathF.Sqrt(stride);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            if (!emitter.IsActiveAndEnabled || (mask & (1 << (emitter.GameObject.Layer & 31))) == 0) continue;
            var particles = emitter.Particles;
            for (var i = 0; i < particles.Length; i += stride)
            {
                var p = particles[i];
                var (size, color) = emitter.Appearance(p);
                size *= grow;
                if (size <= 0f || color.A <= 0f) continue;
                Raylib.DrawBillboard(context.RaylibCamera, _dot, context.Point(p.Position), size, DrawContext3D.ToRaylib(color));
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Every how many particles one is drawn for a share of <paramref name="fraction"/>.</summary>
    public static int StrideFor(float fraction) =>
        fraction >= 1f || !float.IsFinite(fraction) ? 1 : Math.Max(1, (int)MathF.Round(1f / MathF.Max(fraction, 0.01f)));

    public void Draw2D(Engine engine, int width, int height) { }

    public void AfterFrame(Engine engine) { }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
