using System.Collections;
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Animation;
using Zest.Engine.Audio;
using Zest.Engine.Input;
using Zest.Engine.Physics;
using Zest.Engine.UI;
using Zest.Game.Common;
using Zest.Net;

namespace Zest.Game.Control;

/// <summary>
/// Moves the local player's body and first-person camera: the joystick walks, a finger dragged on the right
/// half of the screen turns the body and tilts the camera pivot, the HUD buttons switch stances, run and jump.
/// Every copy starts the online services; everything else happens only on the copy the local peer owns.
/// </summary>
public class FirstPersonController : NetworkBehaviour
{
    private const float FallOutHeight = -20f;

    /// <summary>
    /// The frame time the look gain was tuned at. A finger's travel is scaled by it instead of by the frame's own
    /// time, so the same gesture looks as far at any frame rate as it did at 60 frames a second.
    /// </summary>
    public const float LookReferenceFrameSeconds = 1f / 60f;

    /// <summary>Steps on the ground after a jump before it may jump again although it never seemed to leave (a low ceiling).</summary>
    private const int StuckJumpSteps = 25;
    private static readonly Vector3 FallOutReturn = new(0f, 10f, 0f);

    public Transform cameraTransform = null!;
    public float cameraSensitivity = 6f;
    /// <summary>
    /// The speed in force now. The stance and run methods overwrite it with one of the four speeds
    /// below.
    /// </summary>
    public float moveSpeed = 4f;
    /// <summary>
    /// The normal walking speed, not the run's.
    /// </summary>
    public float runspeed = 4f;
    public float runningSpeed = 7f;
    public float crSpeed = 2f;
    public float prSpeed = 1f;
    /// <summary>
    /// Standing, crouched and prone. The methods here keep at most one of them true, and none is
    /// true before OnStart has run on the owner's copy.
    /// </summary>
    public bool st;
    public bool cr;
    public bool pr;
    public FixedJoystick? js;
    /// <summary>
    /// The finger that controls the view, or -1 when there is none.
    /// </summary>
    public int rightFingerId = -1;
    public float halfScreenWidth;
    public Vector2 lookInput;
    /// <summary>
    /// Degrees, kept between -90 and 90; negative looks up.
    /// </summary>
    public float cameraPitch;
    public CapsuleCollider? _collider;
    public bool _isGrounded;
    public AudioSource? _audioSource;
    public AudioClip? walkingSound;
    public AudioClip? runningSound;
    public Animator? tereAnim;
    public Animator? anim;
    /// <summary>
    /// Reused by each ground cast so that no array is allocated per contact.
    /// </summary>
    public readonly RaycastHit[] _groundCastResults = new RaycastHit[8];
    public Vector3 moveAmount;
    public Rigidbody? rb;
    public Animator? Anims;
    public AudioSource? crouchSE;
    public AudioSource? proneSE;
    public AudioSource? standUpSE;
    public bool isRunning;
    public float jumpForce = 5f;
    /// <summary>
    /// Recoil added to the pitch at each fixed step while it is not zero.
    /// </summary>
    public float randomx;
    /// <summary>
    /// Set when a finger lands and cleared when one lifts or is cancelled. The body turns only
    /// while this is set and a look finger is tracked.
    /// </summary>
    public bool gur;
    /// <summary>
    /// Working state of SmoothDamp, which must survive from one step to the next.
    /// </summary>
    public Vector3 smoothMoveVelocity;
    public float smoothTime = 0.15f;

    /// <summary>Desktop mouse-look: pointer motion turns and tilts like the look finger, with no finger down.</summary>
    public bool mouseLook;

    // What the look finger (or the mouse) moved since the last turn and the last physics step; each is used once.
    private float _touchTurn;
    private float _mouseTurn;
    private float _tiltToApply;

    // A jump is spent until the body has left the ground and landed again.
    private bool _jumpSpent;
    private bool _leftGroundSinceJump;
    private int _groundedStepsSinceJump;

    private float StickHorizontal => js is null ? 0f : js.Horizontal;
    private float StickVertical => js is null ? 0f : js.Vertical;
    private bool StickDeflected => StickHorizontal != 0f || StickVertical != 0f;

    protected override void OnCreated() => InitializeServices();

    /// <summary>
    /// Being async void it cannot be awaited, so it has to catch every exception itself; one that
    /// escaped would reach no caller.
    /// </summary>
    private async void InitializeServices()
    {
        try
        {
            await this.Online().InitializeAsync();
        }
        catch (Exception e)
        {
            // Nothing here depends on the services; the failure is only worth knowing about.
            Log.Error("Online services initialisation failed: " + e.Message, e);
        }
    }

    protected override void OnStart()
    {
        if (!IsOwner) return;

        _audioSource = GetComponent<AudioSource>();
        if (_audioSource is not null)
        {
            _audioSource.Clip = walkingSound;
            _audioSource.Loop = true;
        }
        st = true;
        rightFingerId = -1;
        // Measured once here; touches are compared with this value from then on.
        halfScreenWidth = Input.ScreenWidth / 2;
    }

    protected override void OnUpdate()
    {
        if (!IsOwner) return;

        Footsteps();
        _touchTurn = 0f;
        _mouseTurn = 0f;
        ReadTouches();
        if (mouseLook)
        {
            Look(Input.PointerDelta);
            _mouseTurn = lookInput.X;
        }
        if (isRunning && StickDeflected) cancelRun();
        var turn = (rightFingerId != -1 && gur ? _touchTurn : 0f) + _mouseTurn;
        if (turn != 0f) Transform.Rotate(0f, turn, 0f);
    }

    /// <summary>
    /// One frame's look movement in pixels (x right, y up): the frame's look amount, its turn, and the tilt the next
    /// physics step applies. It depends only on how far the finger moved, not on how long the frame took.
    /// </summary>
    private void Look(Vector2 pixels)
    {
        lookInput = pixels * (cameraSensitivity * LookReferenceFrameSeconds);
        _tiltToApply += lookInput.Y;
    }

    private void ReadTouches()
    {
        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (touch.Position.X > halfScreenWidth && rightFingerId == -1) rightFingerId = touch.FingerId;
                    gur = true;
                    break;
                case TouchPhase.Moved:
                    if (touch.FingerId == rightFingerId)
                    {
                        Look(touch.DeltaPosition);
                        _touchTurn += lookInput.X;
                    }
                    break;
                case TouchPhase.Stationary:
                    if (touch.FingerId == rightFingerId) lookInput = Vector2.Zero;
                    break;
                case TouchPhase.Ended:
                    lookInput = Vector2.Zero;
                    if (touch.FingerId == rightFingerId) rightFingerId = -1;
                    gur = false;
                    break;
                case TouchPhase.Canceled:
                    if (touch.FingerId == rightFingerId)
                    {
                        rightFingerId = -1;
                        Log.Info("Stopped tracking right finger");
                    }
                    gur = false;
                    lookInput = Vector2.Zero;
                    break;
            }
        }
    }

    protected override void OnFixedUpdate()
    {
        if (!IsOwner) return;

        TrackJumpLanding();
        _isGrounded = false;

        // The tilt gathered since the last step is applied once, however many steps a frame holds.
        cameraPitch = Math.Clamp(cameraPitch - _tiltToApply + randomx, -90f, 90f);
        _tiltToApply = 0f;
        if (cameraTransform is not null) cameraTransform.LocalRotation = Rotations.Euler(cameraPitch, 0f, 0f);

        Vector3 direction;
        if (isRunning)
        {
            direction = Rotations.Forward;
        }
        else
        {
            direction = new Vector3(StickHorizontal, 0f, StickVertical);
            var length = direction.Length();
            direction = length > 0.00001f ? direction / length : Vector3.Zero;
        }
        moveAmount = Smoothing.SmoothDamp(moveAmount, direction * moveSpeed, ref smoothMoveVelocity, smoothTime, Time.FixedDeltaTime);
        rb?.MovePosition(rb.Position + Transform.TransformDirection(moveAmount) * Time.FixedDeltaTime);

        if (Transform.Position.Y < FallOutHeight)
        {
            Transform.Position = FallOutReturn;
            // The move queued above aims at the old place; aim it at the new one so the body stays put there.
            rb?.MovePosition(FallOutReturn);
        }
    }

    /// <summary>
    /// Casts a sphere down from the capsule's centre, so that touching a wall alone does not count
    /// as standing on something.
    /// </summary>
    protected override void OnCollisionStay(Collision collision)
    {
        if (!IsOwner || _collider is null) return;

        var bounds = _collider.Bounds;
        // Slightly narrower than the capsule, to keep the sphere off walls the body is pressed
        // against. A radius of 0.01 or less leaves nothing to cast.
        var r = bounds.Extents.X - 0.01f;
        if (r <= 0f) return;
        // For the player's capsule r is 0.39 and the distance 0.9 - 0.195 = 0.705. The sphere's
        // lowest point ends 1.095 below the centre, 0.195 past the feet.
        var distance = bounds.Extents.Y - r / 2f;
        Physics.SphereCastNonAlloc(bounds.Center, r, -Rotations.Up, _groundCastResults, distance,
            PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore);

        // Entries left from an earlier cast count as well: only a hit clears the buffer.
        for (var i = 0; i < _groundCastResults.Length; i++)
        {
            var hit = _groundCastResults[i].Collider;
            // The cast starts inside the player's own capsule, which must not pass for ground. One
            // other collider is enough.
            if (hit is null || hit == _collider) continue;
            Array.Clear(_groundCastResults);
            _isGrounded = true;
            return;
        }
    }

    /// <summary>
    /// Toggles the run. From a low stance it stands up first, so running happens only while
    /// standing.
    /// </summary>
    public void run()
    {
        if (!IsOwner) return;
        if (isRunning)
        {
            moveSpeed = runspeed;
            isRunning = false;
            return;
        }
        if (cr)
        {
            StandUp();
            Anims?.Play("CrToSt");
        }
        else if (pr)
        {
            StandUp();
            Anims?.Play("prTost");
        }
        else if (!st)
        {
            return;
        }
        moveSpeed = runningSpeed;
        isRunning = true;
    }

    public void cancelRun()
    {
        if (!IsOwner) return;
        // Walking speed is right here because a run implies the standing stance.
        moveSpeed = runspeed;
        isRunning = false;
    }

    /// <summary>
    /// Also ends a run and restores walking speed when the player is already upright.
    /// </summary>
    public void stand()
    {
        if (!IsOwner) return;
        if (cr)
        {
            StandUp();
            Anims?.Play("CrToSt");
        }
        else if (pr)
        {
            StandUp();
            Anims?.Play("prTost");
        }
        moveSpeed = runspeed;
        isRunning = false;
    }

    public void crouch()
    {
        if (!IsOwner) return;
        if (cr)
        {
            StandUp();
            Anims?.Play("CrToSt");
            moveSpeed = runspeed;
        }
        else if (st || pr)
        {
            // The change state depends on the stance being left, so it is chosen before GoDown
            // overwrites the flags. The names must match those in PlayerAnimations.Stance exactly,
            // uneven capitals included.
            GoDown(toProne: false, crouchSE, pr ? "prTocr" : "stToCr", crSpeed);
        }
        else
        {
            return;
        }
        // Without this the automatic forward motion of a run would carry on at the new stance's
        // speed.
        isRunning = false;
    }

    /// <summary>
    /// Mirrors crouch: a second press stands up, and from a crouch it goes down directly without
    /// standing first.
    /// </summary>
    public void prone()
    {
        if (!IsOwner) return;
        if (pr)
        {
            StandUp();
            Anims?.Play("prTost");
            moveSpeed = runspeed;
        }
        else if (st || cr)
        {
            GoDown(toProne: true, proneSE, cr ? "crTopr" : "stTopr", prSpeed);
        }
        else
        {
            return;
        }
        isRunning = false;
    }

    /// <summary>Into the crouch or the prone stance: its sound, its flags, its change state and its speed.</summary>
    private void GoDown(bool toProne, AudioSource? sound, string change, float speed)
    {
        sound?.Play();
        cr = !toProne;
        pr = toProne;
        st = false;
        Anims?.Play(change);
        moveSpeed = speed;
    }

    /// <summary>Only ever pressed on the owner's HUD; on another copy no stance is set, so it finds nothing to do.</summary>
    public void jump()
    {
        if (cr || pr)
        {
            stand();
            return;
        }
        if (!st || !_isGrounded || _jumpSpent || rb is null) return;
        rb.AddForce(Rotations.Up * jumpForce, ForceMode.Impulse);
        // The ground test still finds the floor in the step after take-off; a second impulse there would add up.
        _jumpSpent = true;
        _leftGroundSinceJump = false;
        _groundedStepsSinceJump = 0;
    }

    /// <summary>Gives the jump back once the body has been in the air and is on the ground again.</summary>
    private void TrackJumpLanding()
    {
        if (!_jumpSpent) return;
        if (!_isGrounded)
        {
            _leftGroundSinceJump = true;
            return;
        }
        if (_leftGroundSinceJump || ++_groundedStepsSinceJump >= StuckJumpSteps) _jumpSpent = false;
    }

    /// <summary>
    /// Changes only the flags and plays the sound. The caller plays the matching change state and
    /// sets the speed, since those depend on where it came from.
    /// </summary>
    private void StandUp()
    {
        standUpSE?.Play();
        st = true;
        cr = false;
        pr = false;
    }

    /// <summary>The gun's kick on every shot: the view tilts up for a moment and the body turns a little.</summary>
    public void randomRecoil()
    {
        if (!IsOwner) return;
        // Added at each fixed step until del1 clears it 0.05 s later. With steps of 0.02 s, -0.15
        // is applied two or three times, about 0.3 to 0.45 degrees upwards, which stays in
        // cameraPitch.
        randomx = -Random.Range(0.1f, 0.2f);
        Transform.Rotate(0f, Random.Range(-0.3f, 0.7f), 0f);
        StartSequence(del1());
    }

    public IEnumerator del1()
    {
        yield return Wait.Seconds(0.05f);
        randomx = 0f;
    }

    /// <summary>
    /// Keeps sound and walking animation in step: both run while grounded and moving, and both stop
    /// in the air or at rest.
    /// </summary>
    private void Footsteps()
    {
        if (!_isGrounded)
        {
            if (_audioSource is { IsPlaying: true }) StopWalking();
            return;
        }
        if (StickDeflected || isRunning)
        {
            // Chosen before Play, so that the sound starts with the clip that fits the current
            // pace.
            if (_audioSource is not null) _audioSource.Clip = isRunning ? runningSound : walkingSound;
            anim?.SetBool("IsWalking", true);
            tereAnim?.SetBool("IsWalking", true);
            if (_audioSource is { IsPlaying: false }) _audioSource.Play();
            return;
        }
        // A playing source doubles as the sign that the walk is on, so the animators are reset
        // once rather than every frame.
        if (_audioSource is { IsPlaying: true }) StopWalking();
    }

    /// <summary>
    /// Needs an audio source; both callers have just checked that it exists and is playing.
    /// </summary>
    private void StopWalking()
    {
        _audioSource!.Pause();
        anim?.SetBool("IsWalking", false);
        tereAnim?.SetBool("IsWalking", false);
    }
}
