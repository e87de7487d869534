using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;

namespace Zest.Game.Weapons;

/// <summary>
/// A blast as it is seen: the burst of its emitters when it appears, a fireball that swells and fades, a flash of
/// light, and then the effect removes itself.
/// </summary>
public class ExplosionEffect : Component
{
    public float lifetime = 2.5f;
    public float fireballSeconds = 0.6f;
    public float fireballSize = 5f;
    public int burstCount = 60;
    public MeshRenderer fireball = null!;
    public Light flash = null!;
    public List<ParticleEmitter> bursts = new();

    private float _age;
    private Color _fireballColour;

    protected override void OnStart()
    {
        foreach (var emitter in bursts) emitter.Emit(burstCount);
        if (fireball is { Parts.Count: > 0 }) _fireballColour = fireball.Parts[0].Color;
        Destroy(GameObject, lifetime);
    }

    protected override void OnUpdate()
    {
        _age += Time.DeltaTime;
        var t = Math.Clamp(_age / fireballSeconds, 0f, 1f);
        if (fireball is not null)
        {
            fireball.Transform.LocalScale = Vector3.One * (0.2f + t) * fireballSize;
            fireball.SetColor(_fireballColour.WithAlpha(_fireballColour.A * (1f - t)));
            fireball.Enabled = t < 1f;
        }
        if (flash is not null) flash.Intensity = 6f * (1f - t);
    }
}
