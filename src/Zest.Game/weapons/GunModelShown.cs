using Zest.Engine;

namespace Zest.Game.Weapons;

/// <summary>Shows the first-person arms' model exactly while the gun is enabled, which only ever happens on the owner's copy.</summary>
public class GunModelShown : Component
{
    public AutomaticGunScriptVrel? gun;
    public GameObject? model;

    protected override void OnLateUpdate()
    {
        if (gun is null || model is null) return;
        if (model.ActiveSelf != gun.ACTIVE) model.SetActive(gun.ACTIVE);
    }
}
