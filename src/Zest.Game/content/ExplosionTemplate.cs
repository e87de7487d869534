using System.Numerics;
using Zest.Engine;
using Zest.Engine.Audio;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;
using Zest.Game.Weapons;

namespace Zest.Game.Content;

/// <summary>
/// The blast of a grenade or a barrel: an orange fireball, fire and smoke thrown up along the object's forward
/// axis (the surface normal where it lands), an orange flash of light and the bang, heard far off. It removes itself.
/// </summary>
public static class ExplosionTemplate
{
    public const string Name = "Explosion";

    private static readonly Color Fire = new(1f, 0.55f, 0.12f, 0.85f);
    private static readonly Color Flame = new(1f, 0.78f, 0.25f);
    private static readonly Color Smoke = new(0.22f, 0.21f, 0.2f, 0.75f);

    public static Template Create() => new(Name, Build);

    public static void Build(GameObject root)
    {
        root.Layer = PhysicsWorld.IgnoreRaycastLayer;
        var effect = root.AddComponent<ExplosionEffect>();

        var ball = root.CreateChild("Fireball");
        effect.fireball = ball.AddComponent<MeshRenderer>().Add(PrimitiveShape.Sphere, Vector3.Zero, Vector3.One, Fire);
        effect.fireball.CastShadows = false;

        effect.bursts.Add(Emitter(root, "Flames", Flame, speed: 9f, size: 0.9f, lifetime: 0.7f, spread: 70f, gravity: 2f));
        effect.bursts.Add(Emitter(root, "Smoke", Smoke, speed: 4f, size: 1.6f, lifetime: 2.2f, spread: 60f, gravity: 1.2f));

        var light = root.CreateChild("Flash");
        light.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        effect.flash = light.AddComponent<Light>();
        effect.flash.Type = LightType.Point;
        effect.flash.Color = new Color(1f, 0.6f, 0.25f);
        effect.flash.Range = 18f;
        effect.flash.Intensity = 6f;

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
