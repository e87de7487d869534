using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;

namespace Zest.Game.Weapons;

/// <summary>
/// A blast as it is seen, on whichever peer shows it: when it appears its emitters burst (flames, smoke that
/// rises and thins over a few seconds, debris flung out and falling), a fireball with a bright core swells and
/// fades, a flash of light lights the surfaces round it and dies away, and the view of a player close by shakes a
/// little; then the effect removes itself.
/// </summary>
public class ExplosionEffect : Component
{
    public float lifetime = 4.5f;
    public float fireballSeconds = 0.7f;
    public float fireballSize = 5f;
    public int burstCount = 60;
    public MeshRenderer fireball = null!;
    public MeshRenderer? core;
    public Light flash = null!;
    public float flashIntensity = 8f;
    public float flashSeconds = 0.45f;
    public List<ParticleEmitter> bursts = new();

    /// <summary>Particles each emitter bursts, where it differs from <see cref="burstCount"/> (by the emitter's object name).</summary>
    public Dictionary<string, int> burstCounts = new();

    /// <summary>Views nearer than this shake; the shake fades to nothing at this distance.</summary>
    public float shakeRadius = 16f;
    public float shakeStrength = 0.12f;
    public float shakeSeconds = 0.6f;

    private float _age;
    private Color _fireballColour;
    private Color _coreColour;

    protected override void OnStart()
    {
        foreach (var emitter in bursts) emitter.Emit(burstCounts.TryGetValue(emitter.GameObject.Name, out var count) ? count : burstCount);
        if (fireball is { Parts.Count: > 0 }) _fireballColour = fireball.Parts[0].Color;
        if (core is { Parts.Count: > 0 }) _coreColour = core.Parts[0].Color;
        ShakeViewsNearby();
        Destroy(GameObject, lifetime);
    }

    protected override void OnUpdate()
    {
        _age += Time.DeltaTime;
        var t = Math.Clamp(_age / fireballSeconds, 0f, 1f);
        // Fast out, slow at the end, as a blast front slows.
        var grown = 1f - (1f - t) * (1f - t);
        if (fireball is not null)
        {
            fireball.Transform.LocalScale = Vector3.One * (0.2f + grown) * fireballSize;
            fireball.SetColor(_fireballColour.WithAlpha(_fireballColour.A * (1f - t)));
            fireball.Enabled = t < 1f;
        }
        if (core is not null)
        {
            var c = Math.Clamp(_age / (fireballSeconds * 0.5f), 0f, 1f);
            core.Transform.LocalScale = Vector3.One * (0.3f + 0.5f * c) * fireballSize * 0.6f;
            core.SetColor(_coreColour.WithAlpha(_coreColour.A * (1f - c)));
            core.Enabled = c < 1f;
        }
        if (flash is not null)
        {
            var f = Math.Clamp(_age / flashSeconds, 0f, 1f);
            flash.Intensity = flashIntensity * (1f - f) * (1f - f);
            flash.Enabled = f < 1f;
        }
    }

    private void ShakeViewsNearby()
    {
        var at = Transform.Position;
        foreach (var view in Engine.FindObjectsOfType<ViewShake>())
        {
            var distance = Vector3.Distance(view.Transform.Position, at);
            if (distance >= shakeRadius) continue;
            var closeness = 1f - distance / shakeRadius;
            view.Shake(shakeStrength * closeness, shakeSeconds);
        }
    }
}
