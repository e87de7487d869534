using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;
using Zest.Engine.UI;

namespace Zest.Game.World;

/// <summary>
/// The small drone the player can fly instead of walking. Activating it puts its camera and its two sticks on the
/// screen in place of the player's; while active, the movement stick flies it level in its own frame with smoothed
/// speed, and the look stick turns it and tilts its camera. Nothing of it goes over the network.
/// </summary>
public class DroneController : Component
{
    /// <summary>Degrees per physics step at full deflection of the look stick, whatever the step's length.</summary>
    public const float LookRate = 1.5f;

    public bool isActive;
    public bool isSelected;
    public GameObject? droneCam;
    public Camera? playerCam;
    public Camera? gunCam;
    public Camera? droneCam1;
    public GameObject? playerUI;
    public GameObject? droneUI;
    public Transform? cameraTransform;
    public float moveSpeed = 6f;
    public FixedJoystick? js;
    public FixedJoystick? rjs;
    public float cameraPitch;
    public Vector3 moveAmount;
    public Rigidbody? rb;
    public Vector3 smoothMoveVelocity;
    public float smoothTime = 0.25f;

    public void activateDrone()
    {
        if (isActive || isSelected) return;
        if (droneCam1 is not null) droneCam1.TargetDisplay = 0;
        if (playerCam is not null) playerCam.TargetDisplay = 1;
        isActive = true;
        isSelected = true;
        if (playerCam is not null) playerCam.Enabled = false;
        if (gunCam is not null) gunCam.Enabled = false;
        droneCam?.SetActive(true);
        playerUI?.SetActive(false);
        droneUI?.SetActive(true);
    }

    public void deactivateDrone()
    {
        if (!isActive || !isSelected) return;
        if (droneCam1 is not null) droneCam1.TargetDisplay = 1;
        if (playerCam is not null) playerCam.TargetDisplay = 0;
        isActive = false;
        isSelected = false;
        if (playerCam is not null) playerCam.Enabled = true;
        if (gunCam is not null) gunCam.Enabled = true;
        droneCam?.SetActive(false);
        playerUI?.SetActive(true);
        droneUI?.SetActive(false);
    }

    protected override void OnFixedUpdate()
    {
        Move();
        LookAround();
        // Inactive, the last velocity still applies: a drone left while it moved drifts on until something stops it.
        rb?.MovePosition(rb.Position + Transform.TransformDirection(moveAmount) * Time.FixedDeltaTime);
    }

    private void Move()
    {
        if (!isSelected || !isActive) return;
        var direction = new Vector3(js?.Horizontal ?? 0f, 0f, js?.Vertical ?? 0f);
        var length = direction.Length();
        direction = length > 0.00001f ? direction / length : Vector3.Zero;
        moveAmount = Smoothing.SmoothDamp(moveAmount, direction * moveSpeed, ref smoothMoveVelocity, smoothTime, Time.FixedDeltaTime);
    }

    private void LookAround()
    {
        var h = rjs?.Horizontal ?? 0f;
        var v = rjs?.Vertical ?? 0f;
        cameraPitch = Math.Clamp(cameraPitch - LookRate * v, -90f, 90f);
        if (cameraTransform is not null) cameraTransform.LocalRotation = Rotations.Euler(cameraPitch, 0f, 0f);
        if (h != 0f) Transform.Rotate(0f, LookRate * h, 0f);
    }
}
