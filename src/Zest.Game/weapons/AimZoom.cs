using Zest.Engine;
using Zest.Engine.Rendering;

namespace Zest.Game.Weapons;

/// <summary>
/// Magnifies the world while the gun aims: the player's view narrows in step with the gun camera, whose field of
/// view the gun eases from its default to its aiming value, so the world and the sights zoom together. Only on
/// the owner's copy, which is the only one looking through these cameras.
/// </summary>
public class AimZoom : Component
{
    public AutomaticGunScriptVrel gun = null!;
    public Camera view = null!;

    /// <summary>The view's field of view with the gun not aimed; taken from the view before the first frame.</summary>
    public float restingFov;

    protected override void OnStart()
    {
        if (restingFov <= 0f && view is not null) restingFov = view.FieldOfView;
    }

    protected override void OnLateUpdate()
    {
        if (gun is null || view is null || gun.gunCamera is null || restingFov <= 0f || gun.defaultFov <= 0f) return;
        if (!gun.IsOwner) return;
        // Not aimed, the gun camera rests at its default and the view keeps its own field of view.
        var ratio = gun.ACTIVE ? gun.gunCamera.FieldOfView / gun.defaultFov : 1f;
        view.FieldOfView = restingFov * Math.Clamp(ratio, 0.2f, 1f);
    }
}
