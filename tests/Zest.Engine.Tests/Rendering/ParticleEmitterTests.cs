/*
 * Checks particle emission by stepping a headless engine with fixed frame times and reading the
 * emitter's live particles back. One test follows a burst through its whole lifetime; the other
 * inspects a burst straight after emission, with no step in between.
 */
using System.Numerics;
using Zest.Engine.Rendering;

namespace Zest.Engine.Tests.Rendering;

public sealed class ParticleEmitterTests
{
    [Fact]
    public void ParticlesLiveTheirLifetimeMovingAtTheirSpeed()
    {
        using var t = new TestEngine();
        var emitter = t.Engine.CreateObject("Muzzle").AddComponent<ParticleEmitter>();
        emitter.Transform.Position = new Vector3(1f, 2f, 3f);
        emitter.Lifetime = 0.5f;
        emitter.Speed = 4f;
        emitter.SpreadAngle = 0f;
        emitter.Color = Color.Yellow;
        t.Step(1, 0.05f);

        emitter.Emit(5);
        Assert.Equal(5, emitter.ParticleCount);
        t.Step(4, 0.05f);   // 0.2 s
        Assert.Equal(5, emitter.ParticleCount);
        var p = emitter.Particles[0];
        // With no spread the particles travel along the emitter's forward, +z here: 3 + 4 × 0.2 =
        // 3.8.
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3.8f), p.Position) < 1e-4f, p.Position.ToString());
        Assert.Equal(Color.Yellow, p.Color);
        Assert.Equal(0.4f, p.Progress, 3);
        // Progress is 0.2 / 0.5 = 0.4, and alpha fades to 1 − 0.4 = 0.6 while p.Color itself stays
        // unchanged.
        Assert.Equal(0.6f, emitter.Appearance(p).Color.A, 3);

        t.Step(6, 0.05f);   // 0.5 s
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void SpreadStaysInsideTheConeAndCountsAreCapped()
    {
        using var t = new TestEngine();
        var emitter = t.Engine.CreateObject("Sparks").AddComponent<ParticleEmitter>();
        emitter.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);   // forward is +x
        emitter.SpreadAngle = 30f;
        emitter.MaxParticles = 50;
        emitter.Emit(80);
        // A negative count neither adds nor removes particles, so the total stays at the cap of
        // 50.
        emitter.Emit(-3);
        Assert.Equal(50, emitter.ParticleCount);
        foreach (var p in emitter.Particles)
        {
            var cos = Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX);
            Assert.True(cos >= MathF.Cos(30f * MathF.PI / 180f) - 1e-4f);
        }
    }
}
