using Zest.Engine;
using Zest.Engine.Rendering;

namespace Zest.Game.Weapons;

/// <summary>
/// Stands the rear sight up once the gun is more than halfway to the aimed pose (the gun camera's field of view
/// narrows with it) and folds it down again below that.
/// </summary>
public class FlipUpSight : Component
{
    public AutomaticGunScriptVrel? gun;
    public MeshRenderer? sight;

    protected override void OnLateUpdate()
    {
        if (gun?.gunCamera is not { } camera || sight is null) return;
        var up = camera.FieldOfView < (gun.defaultFov + gun.aimFov) / 2f;
        if (sight.Enabled != up) sight.Enabled = up;
    }
}
