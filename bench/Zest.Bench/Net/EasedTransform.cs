using System.Numerics;
using Zest.Engine;
using Zest.Net;

namespace Zest.Bench.Net;

/// <summary>
/// The transform synchroniser as it was before poses carried their send time, kept here as the anchor of the
/// network-conditions figures: the owner writes position and rotation (sequenced) when they change, every other copy
/// eases towards the latest pose it received with a 0.1 s time constant.
/// </summary>
public sealed class EasedTransform : NetworkBehaviour
{
    private const float SmoothingTime = 0.1f;
    private const float SnapDistance = 10f;

    private readonly NetworkVariable<Vector3> _position = new(Vector3.Zero, writePerm: NetworkVariableWritePermission.Owner) { IsSequenced = true };
    private readonly NetworkVariable<Quaternion> _rotation = new(Quaternion.Identity, writePerm: NetworkVariableWritePermission.Owner) { IsSequenced = true };
    private Vector3 _target;
    private Quaternion _targetRotation = Quaternion.Identity;

    public EasedTransform()
    {
        _position.OnValueChanged += (_, now) => { if (!IsOwner) Aim(now, _targetRotation); };
        _rotation.OnValueChanged += (_, now) => { if (!IsOwner) Aim(_target, now); };
    }

    protected override void OnNetworkSpawn()
    {
        _target = Transform.Position;
        _targetRotation = Transform.Rotation;
        if (IsOwner) Commit();
    }

    protected internal override void OnLateUpdate()
    {
        if (!IsSpawned) return;
        if (IsOwner)
        {
            if (Vector3.Distance(Transform.Position, _position.Value) > 0.001f || Transform.Rotation != _rotation.Value) Commit();
            return;
        }
        var t = 1f - MathF.Exp(-Time.DeltaTime / SmoothingTime);
        Transform.SetPositionAndRotation(Vector3.Lerp(Transform.Position, _target, t), Quaternion.Slerp(Transform.Rotation, _targetRotation, t));
    }

    private void Commit()
    {
        _position.Value = Transform.Position;
        _rotation.Value = Transform.Rotation;
    }

    private void Aim(Vector3 position, Quaternion rotation)
    {
        _target = position;
        _targetRotation = rotation;
        if (Vector3.Distance(Transform.Position, position) > SnapDistance) Transform.SetPositionAndRotation(position, rotation);
    }
}
