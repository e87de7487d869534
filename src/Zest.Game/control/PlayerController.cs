using System.Numerics;
using Zest.Engine;
using Zest.Engine.Input;
using Zest.Engine.Physics;

namespace Zest.Game.Control;

/// <summary>
/// A two-finger touch controller. The left half of the screen is a floating movement pad (the finger's offset from
/// where it touched down), the right half turns the body and tilts the view. In third person the camera hangs on a
/// pole behind the body and is pulled in when something stands between it and the pole.
/// </summary>
public class PlayerController : Component
{
    public PlayerControlMode mode;
    public CharacterMover characterController = null!;
    public Transform fpCameraTransform = null!;
    public Transform cameraPole = null!;
    public Transform tpCameraTransform = null!;
    public Transform graphics = null!;

    /// <summary>Degrees per pixel of finger travel per second of frame time.</summary>
    public float cameraSensitivity = 2f;

    public float moveSpeed = 4f;

    /// <summary>Authored as a divisor of the screen height; from the first frame on, the squared dead-zone radius in pixels.</summary>
    public float moveInputDeadZone = 10f;

    public int cameraObstacleLayers = PhysicsWorld.DefaultRaycastLayers;
    public float maxCameraDistance;
    public bool isMoving;
    public int leftFingerId = -1;
    public int rightFingerId = -1;
    public float halfScreenWidth;
    public Vector2 lookInput;
    public float cameraPitch;
    public Vector2 moveTouchStartPosition;
    public Vector2 moveInput;

    /// <summary>
    /// The one live controller of <paramref name="engine"/>. Each engine keeps its own, so several games in one
    /// process do not share it; a destroyed controller no longer counts.
    /// </summary>
    public static PlayerController? InstanceIn(Zest.Engine.Engine engine) =>
        engine.Services.Get<LiveController>()?.Controller is { IsDestroyed: false } live ? live : null;

    /// <summary>The one live controller of this controller's engine.</summary>
    public PlayerController? instance => InstanceIn(Engine);

    protected override void OnCreated()
    {
        var live = InstanceIn(Engine);
        if (live is null)
        {
            Engine.Services.Set(new LiveController(this));
            return;
        }
        if (live != this) Destroy(GameObject);
    }

    protected override void OnStart()
    {
        leftFingerId = -1;
        rightFingerId = -1;
        halfScreenWidth = Input.ScreenWidth / 2;
        var radius = Input.ScreenHeight / moveInputDeadZone;
        moveInputDeadZone = radius * radius;
        if (mode != PlayerControlMode.ThirdPerson) return;
        // Read as a signed angle: a pole tilted upward starts at its small negative pitch, not near 360, so the
        // first look goes on from where the camera is instead of snapping to the lower limit.
        cameraPitch = Rotations.Wrap180(cameraPole.LocalEulerAngles.X);
        maxCameraDistance = tpCameraTransform.LocalPosition.Z;
    }

    protected override void OnUpdate()
    {
        GetTouchInput();
        if (rightFingerId != -1) LookAround();
        if (leftFingerId != -1) Move();
    }

    protected override void OnFixedUpdate()
    {
        if (mode == PlayerControlMode.ThirdPerson) MoveCamera();
    }

    public void ResetInput()
    {
        leftFingerId = -1;
        rightFingerId = -1;
    }

    private void GetTouchInput()
    {
        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (t.Position.X < halfScreenWidth && leftFingerId == -1)
                    {
                        leftFingerId = t.FingerId;
                        moveTouchStartPosition = t.Position;
                    }
                    else if (t.Position.X > halfScreenWidth && rightFingerId == -1)
                    {
                        rightFingerId = t.FingerId;
                    }
                    break;
                case TouchPhase.Moved:
                    // Scaled by a fixed frame time, not this frame's, so a drag turns as far at any frame rate.
                    if (t.FingerId == rightFingerId) lookInput = t.DeltaPosition * (cameraSensitivity * FirstPersonController.LookReferenceFrameSeconds);
                    else if (t.FingerId == leftFingerId) moveInput = t.Position - moveTouchStartPosition;
                    break;
                case TouchPhase.Stationary:
                    if (t.FingerId == rightFingerId) lookInput = Vector2.Zero;
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (t.FingerId == leftFingerId)
                    {
                        leftFingerId = -1;
                        isMoving = false;
                    }
                    else if (t.FingerId == rightFingerId)
                    {
                        rightFingerId = -1;
                    }
                    break;
            }
        }
    }

    private void LookAround()
    {
        cameraPitch = Math.Clamp(cameraPitch - lookInput.Y, -90f, 90f);
        var pivot = mode == PlayerControlMode.ThirdPerson ? cameraPole : fpCameraTransform;
        pivot.LocalRotation = Rotations.Euler(cameraPitch, 0f, 0f);
        // A standing model keeps its facing while the camera swings about it.
        if (mode == PlayerControlMode.ThirdPerson && !isMoving) graphics.Rotate(Rotations.Up, -lookInput.X, Space.Self);
        Transform.Rotate(Rotations.Up, lookInput.X, Space.Self);
    }

    private void Move()
    {
        if (moveInput.LengthSquared() <= moveInputDeadZone)
        {
            isMoving = false;
            return;
        }
        if (!isMoving)
        {
            graphics.LocalRotation = Quaternion.Identity;
            isMoving = true;
        }
        var length = moveInput.Length();
        var direction = length > 0.00001f ? moveInput / length : Vector2.Zero;
        var motion = Transform.Right * direction.X + Transform.Forward * direction.Y;
        characterController.Move(motion * moveSpeed * Time.DeltaTime);
    }

    private void MoveCamera()
    {
        var from = cameraPole.Position;
        var toward = tpCameraTransform.Position - from;
        // Pulled in all the way, the camera gives no direction: cast toward its resting place instead.
        if (toward.LengthSquared() < 1e-8f) toward = cameraPole.TransformDirection(new Vector3(0f, 0f, maxCameraDistance));
        if (toward.LengthSquared() < 1e-8f) return;
        var length = MathF.Abs(maxCameraDistance);
        if (length > 0f && Physics.Raycast(from, Vector3.Normalize(toward), out var hit, length, cameraObstacleLayers))
        {
            tpCameraTransform.Position = hit.Point;
            return;
        }
        tpCameraTransform.LocalPosition = new Vector3(0f, 0f, maxCameraDistance);
    }

    /// <summary>Holds the live controller of one engine.</summary>
    private sealed record LiveController(PlayerController Controller);
}
