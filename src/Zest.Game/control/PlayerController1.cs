using System.Numerics;
using Zest.Engine;
using Zest.Engine.Input;
using Zest.Engine.Physics;
using Zest.Engine.UI;

namespace Zest.Game.Control;

/// <summary>
/// A rigid-body walker driven by the on-screen joystick: walks, sprints while Left Shift is held, jumps with Space
/// when grounded, and tells whether the body moved in the latest physics step.
/// </summary>
public class PlayerController1 : Component
{
    public float sprintSpeed = 7f;
    public float walkSpeed = 3.5f;
    public float jumpForce = 300f;
    public float smoothTime = 0.15f;
    public bool grounded;
    public Vector3 smoothMoveVelocity;
    public Vector3 moveAmount;
    public Rigidbody rb = null!;
    public Joystick js = null!;
    public Vector3 curPos;
    public Vector3 lastPos;
    public bool ISMOVING;

    protected override void OnCreated() => rb = GetComponent<Rigidbody>()!;

    protected override void OnUpdate()
    {
        var direction = new Vector3(js.Horizontal, 0f, js.Vertical);
        var length = direction.Length();
        direction = length > 0.00001f ? direction / length : Vector3.Zero;
        var speed = Input.GetKey(Key.LeftShift) ? sprintSpeed : walkSpeed;
        moveAmount = Smoothing.SmoothDamp(moveAmount, direction * speed, ref smoothMoveVelocity, smoothTime, Time.DeltaTime);
    }

    protected override void OnFixedUpdate()
    {
        rb.MovePosition(rb.Position + Transform.TransformDirection(moveAmount) * Time.FixedDeltaTime);
        curPos = Transform.Position;
        ISMOVING = Vector3.DistanceSquared(lastPos, curPos) >= 1e-10f;
        lastPos = curPos;
    }

    /// <summary>Jumps when Space went down this frame and the body is grounded.</summary>
    public void Jump()
    {
        if (Input.GetKeyDown(Key.Space) && grounded) rb.AddForce(Transform.Up * jumpForce, ForceMode.Force);
    }

    public void SetGroundedState(bool grounded) => this.grounded = grounded;
}
