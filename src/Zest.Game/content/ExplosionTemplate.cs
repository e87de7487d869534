using System.Numerics;
using Zest.Engine;
using Zest.Engine.Audio;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;
using Zest.Game.Weapons;

namespace Zest.Game.Content;

/// <summary>
/// The blast of a grenade or a barrel: an orange fireball round a white-hot core, flames and debris thrown out
/// along the object's forward axis (the surface normal where it lands), grey smoke that rises and thins for a few
/// seconds, an orange flash of light on the surfaces round it and the bang, heard far off. It removes itself.
/// </summary>
public static class ExplosionTemplate
{
    public const string Name = "Explosion";

    private static readonly Color Fire = new(1f, 0.55f, 0.12f, 0.85f);
    private static readonly Color Flame = new(1f, 0.78f, 0.25f);
    // Mid grey and see-through: where many puffs overlap near the blast they build up, but never to a black disc.
    private static readonly Color Smoke = new(0.42f, 0.4f, 0.38f, 0.42f);
    private static readonly Color Core = new(1f, 0.95f, 0.75f, 0.95f);
    private static readonly Color Debris = new(0.12f, 0.1f, 0.08f);
    private static readonly Color Embers = new(1f, 0.6f, 0.2f);

    public static Template Create() => new(Name, Build);

    public static void Build(GameObject root)
    {
        root.Layer = PhysicsWorld.IgnoreRaycastLayer;
        var effect = root.AddComponent<ExplosionEffect>();

        var ball = root.CreateChild("Fireball");
        effect.fireball = ball.AddComponent<MeshRenderer>().Add(PrimitiveShape.Sphere, Vector3.Zero, Vector3.One, Fire);
        effect.fireball.CastShadows = false;
        var core = root.CreateChild("Core");
        effect.core = core.AddComponent<MeshRenderer>().Add(PrimitiveShape.Sphere, Vector3.Zero, Vector3.One, Core, surface: Surface.Glow);
        effect.core.CastShadows = false;

        effect.bursts.Add(Emitter(root, "Flames", Flame, speed: 9f, size: 0.9f, lifetime: 0.7f, spread: 70f, gravity: 2f));
        // Slow, long-lived and rising: the smoke column stands over the spot and thins out as it fades.
        var smoke = Emitter(root, "Smoke", Smoke, speed: 2.5f, size: 1.8f, lifetime: 3.8f, spread: 55f, gravity: 0f);
        smoke.Gravity = new Vector3(0f, 1.6f, 0f);
        smoke.EndSizeFactor = 3.2f;
        effect.bursts.Add(smoke);
        // Bits of whatever blew up, flung out fast and falling back.
        var debris = Emitter(root, "Debris", Debris, speed: 13f, size: 0.16f, lifetime: 1.6f, spread: 75f, gravity: 0f);
        debris.Gravity = new Vector3(0f, -14f, 0f);
        debris.EndSizeFactor = 1f;
        debris.FadeOut = false;
        effect.bursts.Add(debris);
        var embers = Emitter(root, "Embers", Embers, speed: 10f, size: 0.1f, lifetime: 1.1f, spread: 80f, gravity: 0f);
        embers.Gravity = new Vector3(0f, -9f, 0f);
        embers.EndSizeFactor = 0.3f;
        effect.bursts.Add(embers);
        effect.burstCounts["Debris"] = 36;
        effect.burstCounts["Embers"] = 40;

        var light = root.CreateChild("Flash");
        light.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        effect.flash = light.AddComponent<Light>();
        effect.flash.Type = LightType.Point;
        effect.flash.Color = new Color(1f, 0.6f, 0.25f);
        effect.flash.Range = 20f;
        effect.flash.Intensity = effect.flashIntensity;

        var bang = root.AddComponent<AudioSource>();
        bang.Clip = GunSounds.Explosion();
        bang.SpatialBlend = 1f;
        bang.MaxDistance = 140f;
        bang.PlayOnEnable = true;
    }

    private static ParticleEmitter Emitter(GameObject root, string name, Color color, float speed, float size, float lifetime,
        float spread, float gravity)
    {
        var emitter = root.CreateChild(name).AddComponent<ParticleEmitter>();
        emitter.Color = color;
        emitter.Speed = speed;
        emitter.Size = size;
        emitter.EndSizeFactor = 2.2f;
        emitter.Lifetime = lifetime;
        emitter.SpreadAngle = spread;
        // Forward is the surface normal; the rising pull is along it too, whatever way the blast faces.
        emitter.Gravity = new Vector3(0f, gravity, 0f);
        emitter.MaxParticles = 120;
        return emitter;
    }
}
