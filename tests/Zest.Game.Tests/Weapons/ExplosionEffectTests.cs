/*
 * Checks one explosion from its first frame to its removal, with no match or player involved. The
 * single test builds two views and the blast together, then advances one engine by fixed 1/60 s
 * ticks. It keeps early readings of size, light and smoke and compares later ones with them, so
 * the order of the ticks and readings matters. The engine is seeded, and the class disposes it
 * after the test.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Game.Content;
using Zest.Game.Weapons;

namespace Zest.Game.Tests.Weapons;

/// <summary>The blast's look on one engine: fireball, flash, smoke, debris, the shake of views close by, and its end.</summary>
public sealed class ExplosionEffectTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly Zest.Engine.Engine _engine = new(new EngineOptions { Seed = 1, LogSinks = [new CapturingLogSink()] });

    public void Dispose() => _engine.Dispose();

    private void Run(float seconds)
    {
        // Rounds because the float division can land just under a whole number, and a plain cast
        // would then drop a frame. Run(1f) gives 60 ticks.
        for (var i = 0; i < (int)MathF.Round(seconds / Frame); i++) _engine.Tick(Frame);
    }

    [Fact]
    public void A_blast_swells_and_fades_its_smoke_rises_and_thins_its_debris_falls_and_a_close_view_shakes()
    {
        ViewShake near = null!, far = null!;
        GameObject blast = null!;
        _engine.Build(() =>
        {
            near = _engine.CreateObject("NearView").AddComponent<ViewShake>();
            near.Transform.Position = new Vector3(4f, 1.6f, 0f);
            far = _engine.CreateObject("FarView").AddComponent<ViewShake>();
            far.Transform.Position = new Vector3(40f, 1.6f, 0f);
            // Facing up, as on flat ground.
            blast = _engine.Instantiate(ExplosionTemplate.Create(), Vector3.Zero, Rotations.Euler(-90f, 0f, 0f))!;
        });
        var effect = blast.GetComponent<ExplosionEffect>()!;
        ParticleEmitter Emitter(string name) => blast.Transform.Find(name)!.GameObject.GetComponent<ParticleEmitter>()!;
        _engine.Tick(Frame);

        // Baselines are read after one tick, so the later comparisons start from values the effect
        // has already shown.
        var size0 = effect.fireball.Transform.LocalScale.X;
        var flash0 = effect.flash.Intensity;
        var shook = 0f;
        for (var i = 0; i < 12; i++)
        {
            _engine.Tick(Frame);
            // Keeps the largest offset over twelve frames, since a shake may pass through zero in
            // the frame being looked at.
            shook = MathF.Max(shook, near.Offset.Length());
            Assert.Equal(Vector3.Zero, far.Offset);
        }
        Assert.True(effect.fireball.Transform.LocalScale.X > size0 * 1.5f, "the fireball does not grow");
        Assert.True(effect.flash.Intensity < flash0, "the flash does not die away");
        Assert.True(shook > 0.01f, $"the close view shook only {shook}");

        var smoke = Emitter("Smoke");
        static float MeanHeight(ParticleEmitter e) => e.Particles.ToArray().Average(p => p.Position.Y);
        static float MeanAlpha(ParticleEmitter e) => e.Particles.ToArray().Average(p => e.Appearance(p).Color.A);
        // Taken about 0.22 s in (13 ticks), while the smoke is young; the second reading comes 60
        // ticks later.
        var (smokeHigh, smokeAlpha) = (MeanHeight(smoke), MeanAlpha(smoke));
        Run(1f);
        Assert.False(effect.fireball.IsActiveAndEnabled, "the fireball is still there after a second");
        Assert.False(effect.flash.IsActiveAndEnabled);
        Assert.Equal(Vector3.Zero, near.Offset);
        Assert.True(MeanHeight(smoke) > smokeHigh + 1f && MeanAlpha(smoke) < smokeAlpha, "the smoke neither rises nor thins");
        var debris = Emitter("Debris");
        Assert.NotEmpty(debris.Particles.ToArray());
        // One fast-falling piece is enough, as others may still be rising or have landed.
        Assert.Contains(debris.Particles.ToArray(), p => p.Velocity.Y < -2f);

        Run(2f);
        Assert.True(smoke.ParticleCount > 0, "the smoke is gone within three seconds");
        // Brings the total to about 5.2 s, by which time the whole object must have removed
        // itself.
        Run(2f);
        Assert.True(blast.IsDestroyed);
    }
}
