using System.Collections;
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Animation;
using Zest.Engine.Audio;
using Zest.Engine.Input;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.Common;
using Zest.Game.Control;
using Zest.Game.Player;
using Zest.Net;

namespace Zest.Game.Weapons;

/// <summary>
/// The local player's automatic gun, seen in first person: it zooms the gun camera while aiming, fires at its rate
/// while the fire control is held, counts the magazine, reloads by hand or when empty, throws grenades through its
/// own player object, sways with pointer motion and drives the arms' animation. Only the owner's copy does any of
/// it, and only while <see cref="ACTIVE"/>; other copies switch their gun camera off. No bullet flies: a shot takes
/// a cartridge and plays its effects.
/// </summary>
public class AutomaticGunScriptVrel : NetworkBehaviour
{
    // The frame clock is a float: a tenth of a second that falls exactly on a frame (every third frame at 30
    // frames a second, sixth at 60) may read a hair under 0.1, which would hold the shot a whole frame and slow
    // the fire by up to a quarter. Half a millisecond is far below any frame and above the rounding.
    private const float FireClockRounding = 0.0005f;

    public const string FireState = "Fire";
    public const string AimFireState = "Aim Fire";
    public const string ReloadOutOfAmmoState = "Reload Out Of Ammo";
    public const string ReloadAmmoLeftState = "Reload Ammo Left";
    public const string GrenadeThrowState = "GrenadeThrow";
    public const string KnifeAttack1State = "Knife Attack 1";
    public const string KnifeAttack2State = "Knife Attack 2";
    public const string InspectState = "Inspect";

    /// <summary>Seconds the grenade button stays disabled after a throw.</summary>
    public const float GrenadeCooldown = 5f;

    /// <summary>A burst keeps growing the crosshair for this long after its first shot.</summary>
    public const float BurstSeconds = 0.4f;

    public Animator? anim;
    public Camera gunCamera = null!;
    public float fovSpeed = 15f;
    public float defaultFov = 40f;
    public float aimFov = 25f;
    public bool weaponSway;
    public float swayAmount = 0.02f;
    public float maxSwayAmount = 0.06f;
    public float swaySmoothValue = 4f;
    public Vector3 initialSwayPosition;
    public float lastFired;
    public float fireRate;
    public bool autoReload;
    public float autoReloadDelay;
    public bool isReloading;
    public bool hasBeenHolstered;
    public bool holstered;
    public bool isRunning;
    public bool isAiming;
    public bool isInspecting;
    public int currentAmmo;
    public int ammo;
    public bool outOfAmmo;
    public float grenadeSpawnDelay = 0.35f;
    public bool randomMuzzleflash;
    public int minRandomValue = 1;
    public int maxRandomValue = 5;
    public int randomMuzzleflashValue;
    public bool enableMuzzleflash = true;
    public ParticleEmitter muzzleParticles = null!;
    public bool enableSparks = true;
    public ParticleEmitter sparkParticles = null!;
    public int minSparkEmission = 1;
    public int maxSparkEmission = 7;
    public bool pressingAim;
    public Light muzzleflashLight = null!;
    public AudioSource mainAudioSource = null!;
    public AudioSource shootAudioSource = null!;
    public spawnpoints Spawnpoints = new();
    public soundClips SoundClips = new();
    public bool soundHasPlayed;
    public bool ACTIVE;
    public float timeP;
    public float timeC;
    public bool pressingShoot;
    public Button thrownadeButton = null!;

    /// <summary>Shots fired by this copy since it was created; read by tests, the dump and the benchmark.</summary>
    public int shotsFired;

    private bool _autoReloadWaiting;
    private IShotCrosshair? _crosshair;

    /// <summary>The spawn points of the gun; only the grenade's is used.</summary>
    public sealed class spawnpoints
    {
        public Transform? casingSpawnPoint;
        public Transform? bulletSpawnPoint;
        public Transform? grenadeSpawnPoint;
    }

    /// <summary>The gun's clips. Every reload plays <see cref="reloadSoundOutOfAmmo"/>; <see cref="reloadSoundAmmoLeft"/> is kept for the look of the set.</summary>
    public sealed class soundClips
    {
        public AudioClip? shootSound;
        public AudioClip? takeOutSound;
        public AudioClip? holsterSound;
        public AudioClip? reloadSoundOutOfAmmo;
        public AudioClip? reloadSoundAmmoLeft;
        public AudioClip? aimSound;
    }

    /// <summary>The networked sound board on the same object, which plays the gun's sounds for the other peers.</summary>
    private SoundManagerNet? SoundBoard => GetComponent<SoundManagerNet>();

    protected override void OnCreated()
    {
        anim = GetComponent<Animator>();
        currentAmmo = ammo;
        if (muzzleflashLight is not null) muzzleflashLight.Enabled = false;
    }

    protected override void OnStart()
    {
        if (!IsOwner || !ACTIVE) return;
        anim = GetComponent<Animator>();
        initialSwayPosition = Transform.LocalPosition;
        if (shootAudioSource is not null) shootAudioSource.Clip = SoundClips.shootSound;
    }

    protected override void OnUpdate()
    {
        if (!IsOwner)
        {
            if (gunCamera is not null) gunCamera.Enabled = false;
            return;
        }
        if (!ACTIVE) return;

        var keys = KeyBindings.Of(Engine);
        var now = (float)Time.Time;
        BurstTimer(now);
        Aim();
        if (randomMuzzleflash) randomMuzzleflashValue = Random.Range(minRandomValue, maxRandomValue);
        isReloading = anim is not null && (anim.IsInState(0, ReloadOutOfAmmoState) || anim.IsInState(0, ReloadAmmoLeftState));
        isInspecting = anim is not null && anim.IsInState(0, InspectState);

        if (!isInspecting)
        {
            if (keys.WentDown(Input, GameAction.KnifeAttack1)) anim?.Play(KnifeAttack1State, 0);
            if (keys.WentDown(Input, GameAction.KnifeAttack2)) anim?.Play(KnifeAttack2State, 0);
            if (keys.WentDown(Input, GameAction.Grenade)) ThrowGrenade();
        }

        if (currentAmmo == 0)
        {
            outOfAmmo = true;
            if (autoReload && !isReloading && !_autoReloadWaiting)
            {
                _autoReloadWaiting = true;
                StartSequence(AutoReload());
            }
        }
        else outOfAmmo = false;

        if (pressingShoot && !outOfAmmo && !isReloading && !isInspecting && !isRunning && now - lastFired > 1f / fireRate - FireClockRounding)
            Shoot(now);

        if (keys.WentDown(Input, GameAction.Inspect)) anim?.SetTrigger("Inspect");
        if (keys.WentDown(Input, GameAction.Holster)) ToggleHolster();
        anim?.SetBool("Holster", holstered);
        if (keys.WentDown(Input, GameAction.Reload) && !isReloading && !isInspecting) Reload();

        var walking = Input.GetKey(Key.W) || Input.GetKey(Key.A) || Input.GetKey(Key.S) || Input.GetKey(Key.D);
        anim?.SetBool("Walk", walking && !isRunning);
        isRunning = Input.GetKey(Key.W) && keys.IsHeld(Input, GameAction.Run);
        anim?.SetBool("Run", isRunning);
    }

    protected override void OnLateUpdate()
    {
        if (!IsOwner || !ACTIVE || !weaponSway) return;
        var mx = Math.Clamp(-Input.GetAxis("Mouse X") * swayAmount, -maxSwayAmount, maxSwayAmount);
        var my = Math.Clamp(-Input.GetAxis("Mouse Y") * swayAmount, -maxSwayAmount, maxSwayAmount);
        var target = new Vector3(mx, my, 0f) + initialSwayPosition;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p + (target - p) * Math.Clamp(Time.DeltaTime * swaySmoothValue, 0f, 1f);
    }

    /// <summary>Refills the magazine at once; the animation only shows the reload.</summary>
    public void Reload()
    {
        if (!IsOwner || !ACTIVE) return;
        var state = outOfAmmo && !isReloading && !isInspecting && !isAiming ? ReloadOutOfAmmoState : ReloadAmmoLeftState;
        anim?.Play(state, 0);
        SoundBoard?.playreload();
        if (IsClient) PlayLocal(mainAudioSource, SoundClips.reloadSoundOutOfAmmo);
        outOfAmmo = false;
        currentAmmo = ammo;
    }

    /// <summary>The grenade button: throws when the gun is out on the owner's copy.</summary>
    public void throwNade()
    {
        if (!IsOwner || !ACTIVE) return;
        ThrowGrenade();
    }

    private void ThrowGrenade()
    {
        StartSequence(ThrowSequence());
        anim?.Play(GrenadeThrowState, 0);
    }

    private IEnumerator ThrowSequence()
    {
        StartSequence(GrenadeButtonCooldown());
        yield return Wait.Seconds(grenadeSpawnDelay);
        var spawn = Spawnpoints.grenadeSpawnPoint ?? Transform;
        // Through this player's own object: the server creates grenades only for calls from the object's owner.
        GameObject.GetComponentInParent<PlayerNetwork>()?.ThrowNadeServerRpc(spawn.Position, spawn.Rotation);
    }

    private IEnumerator GrenadeButtonCooldown()
    {
        if (thrownadeButton is not null) thrownadeButton.Interactable = false;
        yield return Wait.Seconds(GrenadeCooldown);
        if (thrownadeButton is not null) thrownadeButton.Interactable = true;
    }

    private IEnumerator AutoReload()
    {
        yield return Wait.Seconds(autoReloadDelay);
        if (outOfAmmo)
        {
            anim?.Play(ReloadOutOfAmmoState, 0);
            SoundBoard?.playreload();
            if (IsClient) PlayLocal(mainAudioSource, SoundClips.reloadSoundOutOfAmmo);
        }
        outOfAmmo = false;
        currentAmmo = ammo;
        _autoReloadWaiting = false;
    }

    /// <summary>The one active crosshair in the loaded scenes, searched for again only once the last one found
    /// is destroyed or hidden (the burst timer asks every frame).</summary>
    private IShotCrosshair? Crosshair()
    {
        if (_crosshair is Component { IsDestroyed: false, GameObject.ActiveInHierarchy: true }) return _crosshair;
        return _crosshair = Engine.FindObjectOfType<IShotCrosshair>();
    }

    private void BurstTimer(float now)
    {
        var crosshair = Crosshair();
        if (crosshair is { shootedRecently: true })
        {
            timeP = now - timeC;
            // The same float-clock mend as the fire rate's: at ten shots a second the fifth shot lands on 0.4 s to the
            // frame and belongs to the burst; read as a hair over 0.4 it would start a new one.
            if (timeP > BurstSeconds + FireClockRounding) crosshair.shootedRecently = false;
        }
        else
        {
            timeC = now;
            timeP = 0f;
        }
    }

    private void Aim()
    {
        var t = Math.Clamp(fovSpeed * Time.DeltaTime, 0f, 1f);
        if (pressingAim && !isReloading && !isRunning && !isInspecting)
        {
            isAiming = true;
            anim?.SetBool("Aim", true);
            if (gunCamera is not null) gunCamera.FieldOfView += (aimFov - gunCamera.FieldOfView) * t;
            if (!soundHasPlayed)
            {
                SoundBoard?.playaim();
                if (IsClient) PlayLocal(mainAudioSource, SoundClips.aimSound);
                soundHasPlayed = true;
            }
            return;
        }
        if (gunCamera is not null) gunCamera.FieldOfView += (defaultFov - gunCamera.FieldOfView) * t;
        isAiming = false;
        anim?.SetBool("Aim", false);
        soundHasPlayed = false;
    }

    private void Shoot(float now)
    {
        lastFired = now;
        currentAmmo--;
        shotsFired++;

        GameObject.GetComponentInParent<FirstPersonController>()?.randomRecoil();
        if (Crosshair() is { } crosshair)
        {
            crosshair.recoilTranslation();
            crosshair.shootedRecently = true;
        }
        SoundBoard?.playgun();
        if (IsClient) PlayLocal(shootAudioSource, SoundClips.shootSound);

        if (isAiming)
        {
            anim?.Play(AimFireState, 0);
            return;
        }
        anim?.Play(FireState, 0);
        if (!randomMuzzleflash)
        {
            if (enableMuzzleflash) muzzleParticles?.Emit(1);
        }
        else if (randomMuzzleflashValue == 1)
        {
            if (enableSparks) sparkParticles?.Emit(Random.Range(minSparkEmission, maxSparkEmission));
            if (enableMuzzleflash) muzzleParticles?.Emit(1);
        }
    }

    private void ToggleHolster()
    {
        holstered = !hasBeenHolstered;
        hasBeenHolstered = holstered;
        // The clip is put in place, not played.
        if (mainAudioSource is not null) mainAudioSource.Clip = holstered ? SoundClips.holsterSound : SoundClips.takeOutSound;
    }

    private static void PlayLocal(AudioSource? source, AudioClip? clip)
    {
        if (source is null || clip is null) return;
        source.Clip = clip;
        source.Play();
    }
}
