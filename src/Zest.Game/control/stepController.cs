using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;

namespace Zest.Game.Control;

/// <summary>
/// Lets a rigid body climb low steps: ahead, ahead-right and ahead-left, a short low ray that meets something
/// while a longer ray at step height meets nothing means a step, and the body is raised a little.
/// </summary>
public class stepController : Component
{
    private static readonly Vector3[] Probes = [new(0f, 0f, 1f), new(1.5f, 0f, 1f), new(-1.5f, 0f, 1f)];

    public Rigidbody rigidBody = null!;
    public GameObject stepRayUpper = null!;
    public GameObject stepRayLower = null!;
    public float stepHeight = 0.3f;
    public float stepSmooth = 2f;

    protected override void OnCreated()
    {
        rigidBody = GetComponent<Rigidbody>()!;
        var upper = stepRayUpper.Transform.Position;
        stepRayUpper.Transform.Position = new Vector3(upper.X, stepHeight, upper.Z);
    }

    protected override void OnFixedUpdate()
    {
        foreach (var probe in Probes) StepClimb(Transform.TransformDirection(probe));
    }

    private void StepClimb(Vector3 direction)
    {
        if (!Physics.Raycast(stepRayLower.Transform.Position, direction, 0.1f)) return;
        if (Physics.Raycast(stepRayUpper.Transform.Position, direction, 0.2f)) return;
        rigidBody.Position += new Vector3(0f, stepSmooth * Time.DeltaTime, 0f);
    }
}
