using System.Numerics;
using Zest.Engine;
using Zest.Engine.Animation;
using Zest.Engine.Audio;
using Zest.Engine.Rendering;
using Zest.Game.Player;
using Zest.Game.Weapons;

namespace Zest.Game.Content;

/// <summary>
/// The player's gun: the first-person arms holding it, drawn by their own camera over the world so walls never cut
/// into them; the muzzle flash and sparks; the gun's sounds and the sound board that plays them for the others; the
/// hands with the gun that the others see on the body; the grenade, car and skies of the player's actions.
/// The arms ride with the first-person camera. Their object stays active on every copy, because the sound board
/// on it plays this player's sounds on the other peers; the model under it shows only on the owner's copy, while the gun is out.
/// </summary>
public static class PlayerArms
{
    /// <summary>The layer of the first-person arms: only the gun camera draws it.</summary>
    public const int GunLayer = 9;

    public const float FireRate = 10f;
    public const int Magazine = 30;
    public const float AutoReloadDelay = 0.4f;

    /// <summary>Where the arms' rig rests in front of the eye, in the camera's frame.</summary>
    public static readonly Vector3 RestPosition = new(0.13f, -0.12f, 0.36f);

    private static readonly Color Sleeve = new(0.22f, 0.27f, 0.2f);
    private static readonly Color Skin = new(0.86f, 0.66f, 0.5f);
    private static readonly Color Steel = new(0.16f, 0.17f, 0.19f);
    private static readonly Color Grip = new(0.3f, 0.22f, 0.14f);
    private static readonly Color Sight = new(1f, 0.45f, 0.1f);
    private static readonly Color Rail = new(0.09f, 0.09f, 0.1f);
    private static readonly Color FlashOuter = new(1f, 0.62f, 0.2f);
    private static readonly Color FlashCore = new(1f, 0.95f, 0.7f);

    public static AutomaticGunScriptVrel Build(GameObject root, PlayerNetwork pn, Camera playerCamera, GameObject body)
    {
        playerCamera.CullingMask &= ~(1 << GunLayer);

        var mount = root.CreateChild("ArmsMount");
        mount.AddComponent<FollowTransform>().target = playerCamera.Transform;

        var arms = mount.CreateChild("Arms");
        var animator = arms.AddComponent<Animator>();
        animator.Controller = GunAnimations.Arms();
        var rig = arms.CreateChild(GunAnimations.Rig);
        rig.Transform.LocalPosition = RestPosition;
        var model = rig.CreateChild("Model");
        model.Layer = GunLayer;
        GunModel(model);
        var rearSight = RearSight(model);
        rig.SetActive(false);

        var gun = arms.AddComponent<AutomaticGunScriptVrel>();
        gun.fireRate = FireRate;
        gun.ammo = Magazine;
        gun.autoReload = true;
        gun.autoReloadDelay = AutoReloadDelay;
        gun.weaponSway = true;
        // Every shot shows its flash; the random mode would show one in three.
        gun.randomMuzzleflash = false;
        gun.maxRandomValue = 3;
        gun.gunCamera = GunCamera(mount);
        var flip = arms.AddComponent<FlipUpSight>();
        flip.gun = gun;
        flip.sight = rearSight;
        var zoom = arms.AddComponent<AimZoom>();
        zoom.gun = gun;
        zoom.view = playerCamera;
        // Only the owner looks through it; on every other copy the gun also switches it off each frame.
        arms.AddComponent<OwnerOnly>().target = gun.gunCamera.GameObject;
        var muzzleFlash = BuildMuzzle(rig, gun);
        // The ejection port on the right of the receiver, over the magazine, where the view sees it.
        var port = rig.CreateChild("CasingPort");
        port.Transform.LocalPosition = new Vector3(0.036f, 0.02f, 0.08f);
        gun.Spawnpoints.casingSpawnPoint = port.Transform;

        var grenadePoint = arms.CreateChild("GrenadeSpawnPoint");
        grenadePoint.Transform.LocalPosition = new Vector3(0.15f, -0.1f, 0.75f);
        // A little upwards, so a throw carries.
        grenadePoint.Transform.LocalRotation = Rotations.Euler(-12f, 0f, 0f);
        gun.Spawnpoints.grenadeSpawnPoint = grenadePoint.Transform;
        gun.Spawnpoints.bulletSpawnPoint = gun.muzzleParticles!.Transform;

        var main = Source(arms, "MainAudio", 0.9f);
        var shoot = Source(arms, "ShootAudio", 1f);
        gun.mainAudioSource = main;
        gun.shootAudioSource = shoot;
        gun.SoundClips.shootSound = GunSounds.Shot();
        gun.SoundClips.reloadSoundOutOfAmmo = GunSounds.Reload();
        gun.SoundClips.reloadSoundAmmoLeft = gun.SoundClips.reloadSoundOutOfAmmo;
        gun.SoundClips.aimSound = GunSounds.Aim();
        gun.SoundClips.holsterSound = GunSounds.Holster();
        gun.SoundClips.takeOutSound = GunSounds.TakeOut();
        BuildSoundBoard(arms, pn, gun);
        arms.AddComponent<GunDesktopHabits>().gun = gun;

        pn.handsGo = HandsSeenByOthers(body);
        var effects = arms.AddComponent<ShotEffects>();
        effects.gun = gun;
        effects.view = playerCamera;
        effects.muzzleFlash = muzzleFlash;
        effects.replication = arms.AddComponent<ShotReplication>();
        effects.handsFlash = pn.handsGo.GetComponentsInChildren<MeshRenderer>(includeInactive: true).FirstOrDefault(r => r.GameObject.Name == "HandsFlash");
        var casings = arms.AddComponent<ShellCasings>();
        casings.gun = gun;
        casings.ownLayer = GunLayer;
        casings.replication = effects.replication;
        casings.handsPort = pn.handsGo.Transform.Find("HandsPort");
        pn.grGO = GrenadeTemplate.Create();
        pn.bugattiGO = CarTemplate.Create();
        pn.skyMat = Skies.Materials();
        pn.skyboxSFX = Skies.Clips();
        var skySound = root.CreateChild("SkySound").AddComponent<AudioSource>();
        skySound.Volume = 0.8f;
        pn.audioSFX = skySound;
        return gun;
    }

    private static Camera GunCamera(GameObject mount)
    {
        var o = mount.CreateChild("GunCamera");
        var camera = o.AddComponent<Camera>();
        camera.Depth = 1f;
        camera.ClearFlags = CameraClearFlags.DepthOnly;
        camera.CullingMask = 1 << GunLayer;
        camera.FieldOfView = 40f;
        camera.NearClip = 0.01f;
        camera.FarClip = 10f;
        return camera;
    }

    /// <summary>
    /// How high the sight line runs over the rig's origin: with the rig at its aiming place the eye is on this
    /// line, looking through the middle of the rear ring over the tip of the front post.
    /// </summary>
    public const float SightHeight = 0.075f;

    /// <summary>How far behind the rig's origin the rear sight stands.</summary>
    private const float RearSightZ = -0.17f;

    /// <summary>The front post's tip stays this far under the sight line, so what it points at is seen above it.</summary>
    public const float PostBelowLine = 0.005f;

    /// <summary>
    /// A rifle held in two gloved hands, barrel along the view: receiver with a bevelled top and a carry rail, a
    /// barrel with its shroud and a flash hider, the magazine, grip and stock, a rear ring sight and a front post
    /// whose tip sits just under the line through the ring's middle.
    /// </summary>
    private static void GunModel(GameObject model)
    {
        var along = Rotations.Euler(90f, 0f, 0f);
        var bevel = Rotations.Euler(0f, 0f, 45f);
        const float line = SightHeight;
        const float rearZ = RearSightZ;
        const float frontZ = 0.44f;
        var mesh = model.AddComponent<MeshRenderer>()
            // Receiver, its bevelled top edges and the rail the sights stand on.
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 0f, 0.02f), new Vector3(0.064f, 0.082f, 0.46f), Steel, surface: Surface.Gloss)
            .Add(PrimitiveShape.Cube, new Vector3(0.026f, 0.038f, 0.02f), new Vector3(0.02f, 0.02f, 0.46f), Steel, bevel, Surface.Gloss)
            .Add(PrimitiveShape.Cube, new Vector3(-0.026f, 0.038f, 0.02f), new Vector3(0.02f, 0.02f, 0.46f), Steel, bevel, Surface.Gloss)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 0.047f, 0.0f), new Vector3(0.03f, 0.012f, 0.4f), Rail, surface: Surface.Metal)
            .Add(PrimitiveShape.Cube, new Vector3(0.034f, 0.005f, -0.02f), new Vector3(0.006f, 0.02f, 0.08f), Rail, surface: Surface.Metal)
            // Barrel, shroud with vents and the flash hider at the muzzle.
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 0.015f, 0.45f), new Vector3(0.028f, 0.42f, 0.028f), Steel, along, Surface.Gloss)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 0.012f, 0.34f), new Vector3(0.056f, 0.2f, 0.056f), Grip, along)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 0.041f, 0.34f), new Vector3(0.012f, 0.006f, 0.18f), Rail, surface: Surface.Metal)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 0.015f, 0.645f), new Vector3(0.036f, 0.05f, 0.036f), Rail, along, Surface.Metal)
            // Magazine, trigger guard, pistol grip and stock with its butt pad.
            .Add(PrimitiveShape.Bevel, new Vector3(0f, -0.1f, 0.1f), new Vector3(0.045f, 0.15f, 0.075f), Steel, Rotations.Euler(12f, 0f, 0f), Surface.Gloss)
            .Add(PrimitiveShape.Cube, new Vector3(0f, -0.055f, 0.0f), new Vector3(0.012f, 0.012f, 0.07f), Rail)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, -0.08f, -0.08f), new Vector3(0.045f, 0.13f, 0.06f), Grip, Rotations.Euler(-15f, 0f, 0f), Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, -0.02f, -0.3f), new Vector3(0.056f, 0.085f, 0.22f), Grip, surface: Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, -0.025f, -0.415f), new Vector3(0.06f, 0.1f, 0.016f), Rail)
            // The rear sight folded flat on the rail; it flips up as the gun comes to the eye.
            .Add(PrimitiveShape.Cube, new Vector3(0f, 0.055f, rearZ), new Vector3(0.03f, 0.004f, 0.012f), Rail, surface: Surface.Metal)
            // Front sight: a post on its base between two guard wings, the tip lit orange.
            .Add(PrimitiveShape.Cube, new Vector3(0f, 0.048f, frontZ), new Vector3(0.03f, 0.014f, 0.03f), Rail, surface: Surface.Metal)
            .Add(PrimitiveShape.Cube, new Vector3(0f, (0.055f + line - PostBelowLine) / 2f, frontZ), new Vector3(0.005f, line - PostBelowLine - 0.055f, 0.006f), Rail)
            .Add(PrimitiveShape.Cube, new Vector3(0f, line - PostBelowLine - 0.003f, frontZ), new Vector3(0.005f, 0.006f, 0.007f), Sight, surface: Surface.Glow)
            .Add(PrimitiveShape.Cube, new Vector3(0.016f, 0.062f, frontZ), new Vector3(0.004f, 0.024f, 0.012f), Rail)
            .Add(PrimitiveShape.Cube, new Vector3(-0.016f, 0.062f, frontZ), new Vector3(0.004f, 0.024f, 0.012f), Rail)
            // Right hand on the grip, left hand under the fore-end, sleeves running back out of view.
            .Add(PrimitiveShape.Sphere, new Vector3(0.02f, -0.09f, -0.07f), new Vector3(0.08f, 0.09f, 0.1f), Skin)
            .Add(PrimitiveShape.Capsule, new Vector3(0.09f, -0.16f, -0.3f), new Vector3(0.1f, 0.42f, 0.1f), Sleeve, Rotations.Euler(70f, -15f, 0f), Surface.Fabric)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.01f, -0.04f, 0.32f), new Vector3(0.085f, 0.065f, 0.11f), Skin)
            .Add(PrimitiveShape.Capsule, new Vector3(-0.16f, -0.14f, 0.12f), new Vector3(0.1f, 0.5f, 0.1f), Sleeve, Rotations.Euler(70f, 35f, 0f), Surface.Fabric);
        mesh.CastShadows = false;
    }

    /// <summary>
    /// The rear sight: a ring of four bars round the sight line, standing on the rail. It is shown only near the aimed
    /// pose; at the hip, a hand's width from the eye, it would stand in the corner of the view as a large square.
    /// </summary>
    private static MeshRenderer RearSight(GameObject model)
    {
        const float line = SightHeight;
        const float rearZ = RearSightZ;
        var o = model.CreateChild("RearSight");
        o.Layer = GunLayer;
        var ring = o.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Cube, new Vector3(0f, line - 0.0175f, rearZ), new Vector3(0.04f, 0.005f, 0.01f), Rail, surface: Surface.Metal)
            .Add(PrimitiveShape.Cube, new Vector3(0f, line + 0.0175f, rearZ), new Vector3(0.04f, 0.005f, 0.01f), Rail, surface: Surface.Metal)
            .Add(PrimitiveShape.Cube, new Vector3(0.0175f, line, rearZ), new Vector3(0.005f, 0.04f, 0.01f), Rail, surface: Surface.Metal)
            .Add(PrimitiveShape.Cube, new Vector3(-0.0175f, line, rearZ), new Vector3(0.005f, 0.04f, 0.01f), Rail, surface: Surface.Metal);
        ring.CastShadows = false;
        ring.Enabled = false;
        return ring;
    }

    /// <summary>A star of light at the muzzle: two crossed blades and a short forward spike, glowing.</summary>
    private static MeshRenderer Flash(GameObject muzzle, string name, float size, int layer)
    {
        var o = muzzle.CreateChild(name);
        o.Layer = layer;
        var flash = o.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Cube, new Vector3(0f, 0f, size * 0.15f), new Vector3(size, size * 0.12f, size * 0.3f), FlashOuter, Rotations.Euler(0f, 0f, 45f), Surface.Glow)
            .Add(PrimitiveShape.Cube, new Vector3(0f, 0f, size * 0.15f), new Vector3(size, size * 0.12f, size * 0.3f), FlashOuter, Rotations.Euler(0f, 0f, -45f), Surface.Glow)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0f, size * 0.45f), new Vector3(size * 0.4f, size * 0.4f, size * 1.3f), FlashOuter, surface: Surface.Glow)
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0f, size * 0.2f), new Vector3(size * 0.3f, size * 0.3f, size * 0.7f), FlashCore, surface: Surface.Glow);
        flash.CastShadows = false;
        flash.Enabled = false;
        return flash;
    }

    private static MeshRenderer BuildMuzzle(GameObject rig, AutomaticGunScriptVrel gun)
    {
        var muzzle = rig.CreateChild("Muzzle");
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.015f, 0.67f);
        muzzle.Layer = GunLayer;
        var star = Flash(muzzle, "MuzzleFlash", 0.09f, GunLayer);
        var flash = muzzle.AddComponent<ParticleEmitter>();
        flash.Color = new Color(1f, 0.85f, 0.35f);
        flash.Size = 0.2f;
        flash.EndSizeFactor = 1.8f;
        flash.Lifetime = 0.1f;
        flash.Speed = 0.3f;
        flash.SpreadAngle = 10f;
        flash.MaxParticles = 8;
        gun.muzzleParticles = flash;

        var sparksObject = muzzle.CreateChild("Sparks");
        sparksObject.Layer = GunLayer;
        var sparks = sparksObject.AddComponent<ParticleEmitter>();
        sparks.Color = new Color(1f, 0.7f, 0.2f);
        sparks.Size = 0.015f;
        sparks.Lifetime = 0.25f;
        sparks.Speed = 3.5f;
        sparks.SpreadAngle = 35f;
        sparks.Gravity = new Vector3(0f, -6f, 0f);
        sparks.MaxParticles = 64;
        gun.sparkParticles = sparks;

        var light = muzzle.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.8f, 0.4f);
        light.Range = 6f;
        gun.muzzleflashLight = light;
        return star;
    }

    private static void BuildSoundBoard(GameObject arms, PlayerNetwork pn, AutomaticGunScriptVrel gun)
    {
        var board = arms.AddComponent<SoundManagerNet>();
        board.pn = pn;
        board.mainAudioSource = gun.mainAudioSource;
        board.shootAudioSource = gun.shootAudioSource;
        board.SoundClips.shootSound = gun.SoundClips.shootSound;
        board.SoundClips.aimSound = gun.SoundClips.aimSound;
        board.SoundClips.reloadSoundOutOfAmmo = gun.SoundClips.reloadSoundOutOfAmmo;
        board.chatAud1 = Source(arms, "ChatAudio1", 1f);
        board.chatAud2 = Source(arms, "ChatAudio2", 1f);
        board.chatAud3 = Source(arms, "ChatAudio3", 1f);
        (board.c1_1, board.c1_2, board.c1_3) = (GunSounds.Chat(0, 0), GunSounds.Chat(0, 1), GunSounds.Chat(0, 2));
        (board.c2_1, board.c2_2, board.c2_3) = (GunSounds.Chat(1, 0), GunSounds.Chat(1, 1), GunSounds.Chat(1, 2));
        (board.c3_1, board.c3_2, board.c3_3) = (GunSounds.Chat(2, 0), GunSounds.Chat(2, 1), GunSounds.Chat(2, 2));
        (board.c4_1, board.c4_2, board.c4_3) = (GunSounds.Chat(3, 0), GunSounds.Chat(3, 1), GunSounds.Chat(3, 2));
        (board.c5_1, board.c5_2, board.c5_3) = (GunSounds.Chat(4, 0), GunSounds.Chat(4, 1), GunSounds.Chat(4, 2));
        (board.c6_1, board.c6_2, board.c6_3) = (GunSounds.Chat(5, 0), GunSounds.Chat(5, 1), GunSounds.Chat(5, 2));
        (board.so.sound1, board.so.sound2, board.so.sound3) = (board.c1_1, board.c1_2, board.c1_3);
        board.randomSoundClips = GunSounds.RandomCalls();
        board.randomSound = new AudioSource?[board.randomSoundClips.Length];
        for (var i = 0; i < board.randomSound.Length; i++) board.randomSound[i] = Source(arms, "RandomAudio" + i, 1f);
    }

    /// <summary>A source heard from where the player is: full next to them, silent 90 units away.</summary>
    private static AudioSource Source(GameObject parent, string name, float volume)
    {
        var source = parent.CreateChild(name).AddComponent<AudioSource>();
        source.Volume = volume;
        source.SpatialBlend = 1f;
        source.MaxDistance = 90f;
        return source;
    }

    /// <summary>The gun in both hands at the chest of the body, as the other players see it while the gun is out.</summary>
    private static GameObject HandsSeenByOthers(GameObject body)
    {
        var hands = body.CreateChild("HandsGun");
        // Held at the right of the chest and well out in front of every character's body, larger than life and
        // muzzle forward with a little turn in, so it reads from the front, the side and afar.
        hands.Transform.LocalPosition = new Vector3(0.26f, 1.12f, 0.62f);
        hands.Transform.LocalRotation = Rotations.Euler(0f, -12f, 0f);
        hands.Transform.LocalScale = new Vector3(1.35f, 1.35f, 1.35f);
        var along = Rotations.Euler(90f, 0f, 0f);
        hands.AddComponent<MeshRenderer>()
            // Receiver with its rail and sight, barrel in a shroud with a flash hider, curved magazine, grip and stock.
            .Add(PrimitiveShape.Bevel, Vector3.Zero, new Vector3(0.14f, 0.2f, 0.75f), Steel, surface: Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 0.11f, 0f), new Vector3(0.06f, 0.03f, 0.6f), Rail, surface: Surface.Metal)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, 0.14f, 0.05f), new Vector3(0.03f, 0.06f, 0.14f), Sight, surface: Surface.Glow)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 0.03f, 0.62f), new Vector3(0.06f, 0.5f, 0.06f), Steel, along, Surface.Gloss)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 0.02f, 0.5f), new Vector3(0.12f, 0.3f, 0.12f), Grip, along, Surface.Gloss)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 0.03f, 0.86f), new Vector3(0.08f, 0.08f, 0.08f), Rail, along, Surface.Metal)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, -0.2f, 0.12f), new Vector3(0.09f, 0.26f, 0.13f), Steel, Rotations.Euler(14f, 0f, 0f), Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, -0.16f, -0.16f), new Vector3(0.08f, 0.18f, 0.1f), Grip, Rotations.Euler(-15f, 0f, 0f), Surface.Gloss)
            .Add(PrimitiveShape.Bevel, new Vector3(0f, -0.04f, -0.5f), new Vector3(0.1f, 0.17f, 0.36f), Grip, surface: Surface.Gloss)
            .Add(PrimitiveShape.Sphere, new Vector3(0.09f, -0.14f, -0.14f), new Vector3(0.17f, 0.17f, 0.19f), Skin)
            .Add(PrimitiveShape.Sphere, new Vector3(-0.09f, -0.06f, 0.35f), new Vector3(0.17f, 0.15f, 0.19f), Skin)
            .Add(PrimitiveShape.Capsule, new Vector3(0.2f, -0.16f, -0.32f), new Vector3(0.13f, 0.4f, 0.13f), Sleeve, Rotations.Euler(75f, 0f, 0f), Surface.Fabric)
            .Add(PrimitiveShape.Capsule, new Vector3(-0.22f, -0.08f, 0.12f), new Vector3(0.13f, 0.45f, 0.13f), Sleeve, Rotations.Euler(70f, 40f, 0f), Surface.Fabric);
        hands.CreateChild("HandsPort").Transform.LocalPosition = new Vector3(0.08f, 0.06f, 0.05f);
        var muzzle = hands.CreateChild("HandsMuzzle");
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.03f, 0.9f);
        Flash(muzzle, "HandsFlash", 0.22f, 0);
        hands.SetActive(false);
        body.Transform.Root.GameObject.GetComponent<OwnBodyLayer>()?.parts.Add(hands);
        return hands;
    }
}
