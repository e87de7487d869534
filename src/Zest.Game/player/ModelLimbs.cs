using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;

namespace Zest.Game.Player;

/// <summary>
/// The limbs of one character model: legs, arms or wings on joints of their own under the model, each drawn by its
/// own renderer and shown exactly while the model's body is. <see cref="Swing"/> turns each joint about its axis by
/// a share of its angle, the two sides out of step, so a walk swings them and standing still leaves them at rest.
/// </summary>
public class ModelLimbs : Component
{
    /// <summary>The model's body; the character pick shows and hides it, and the limbs follow.</summary>
    public MeshRenderer body = null!;

    private readonly List<Limb> _limbs = new();

    private sealed record Limb(Transform Joint, MeshRenderer Renderer, Vector3 Axis, float Degrees, float Phase);

    public int Count => _limbs.Count;

    /// <summary>Whether the model is the one shown.</summary>
    public bool Shown => body is not null && body.Enabled;

    /// <summary>
    /// A joint at <paramref name="pivot"/> in the model's frame whose parts, added to the renderer it returns, are
    /// placed from the pivot. It swings <paramref name="degrees"/> each way about <paramref name="axis"/>, half a
    /// stride behind when <paramref name="opposite"/>.
    /// </summary>
    public MeshRenderer Add(string name, Vector3 pivot, Vector3 axis, float degrees, bool opposite)
    {
        var joint = GameObject.CreateChild(name);
        joint.Transform.LocalPosition = pivot;
        var renderer = joint.AddComponent<MeshRenderer>();
        _limbs.Add(new Limb(joint.Transform, renderer, Vector3.Normalize(axis), degrees, opposite ? MathF.PI : 0f));
        return renderer;
    }

    /// <summary>Poses every limb at <paramref name="stride"/> (radians round the walk cycle) by <paramref name="amount"/> of its angle.</summary>
    public void Swing(float stride, float amount)
    {
        foreach (var limb in _limbs)
        {
            var degrees = MathF.Sin(stride + limb.Phase) * limb.Degrees * amount;
            limb.Joint.LocalRotation = Quaternion.CreateFromAxisAngle(limb.Axis, degrees * (MathF.PI / 180f));
        }
    }

    /// <summary>The turn of limb <paramref name="index"/> now, in degrees from its rest.</summary>
    public float AngleOf(int index)
    {
        var q = _limbs[index].Joint.LocalRotation;
        return 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * (180f / MathF.PI);
    }

    protected override void OnLateUpdate()
    {
        var shown = Shown;
        foreach (var limb in _limbs)
        {
            if (limb.Renderer.Enabled != shown) limb.Renderer.Enabled = shown;
        }
    }
}
