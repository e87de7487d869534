using System.Numerics;
using Zest.Engine;
using Zest.Engine.UI;

namespace Zest.Game.Control;

/// <summary>
/// Keeps the lean buttons under the right thumb whichever way the gun is: over the fire button while the gun panel
/// is shown, and in the gun panel's empty row above the stance buttons, beside "Gun", when it is put away, so they
/// never float alone in the middle of the screen.
/// </summary>
public class LeanButtonPlacement : Component
{
    /// <summary>Offsets from the HUD's lower-right corner, in pixels of the reference screen.</summary>
    public static readonly Vector2 LeftWithGun = new(-760f, 455f);
    public static readonly Vector2 RightWithGun = new(-600f, 455f);
    public static readonly Vector2 LeftWithoutGun = new(-450f, 360f);
    public static readonly Vector2 RightWithoutGun = new(-280f, 360f);

    public UiRect? leanLeft;
    public UiRect? leanRight;
    public GameObject? gunPanel;

    private bool? _placedWithGun;

    protected override void OnLateUpdate() => Place();

    /// <summary>Moves the buttons when the gun panel was shown or hidden since they were last placed.</summary>
    public void Place()
    {
        if (leanLeft is null || leanRight is null) return;
        var withGun = gunPanel is { ActiveSelf: true };
        if (_placedWithGun == withGun) return;
        _placedWithGun = withGun;
        leanLeft.Position = withGun ? LeftWithGun : LeftWithoutGun;
        leanRight.Position = withGun ? RightWithGun : RightWithoutGun;
    }
}
