using Zest.Engine;
using Zest.Engine.UI;
using Zest.Game.Weapons;

namespace Zest.Game.Control;

/// <summary>
/// Sizes the square crosshair in the middle of the local HUD: it eases toward a size for what the player is doing
/// (running, moving, still in a stance), jumps out with every shot by a step that grows through a burst, and its
/// images hide while the aim toggle is on.
/// </summary>
public class DynamicCrosshair : Component, IShotCrosshair
{
    /// <summary>How many entries of <see cref="i1"/> are shown and hidden with the aim toggle.</summary>
    public const int ToggledImages = 5;

    public UiRect? reticle;
    public FirstPersonController? fpsc;
    public float restingSize = 60f;
    public float restingSize1 = 46f;
    public float restingSize2 = 34f;
    public float maxSizerun = 110f;
    public float maxSize = 150f;
    public float speed = 8f;
    public float currentSize;
    public pressingAimFunctio? aimf;
    public Image[] i1 = [];
    public float sizeToAdd;
    /// <summary>A burst of shots is under way: set by the gun on every shot, cleared by its burst timer.</summary>
    public bool shootedRecently { get; set; }
    public FixedJoystick? js;

    /// <summary>The movement stick is deflected.</summary>
    public bool isMoving => js is not null && (js.Horizontal != 0f || js.Vertical != 0f);

    protected override void OnStart() => reticle = GetComponent<UiRect>();

    protected override void OnUpdate()
    {
        var aiming = aimf is not null && aimf.aiming;
        var shown = Math.Min(ToggledImages, i1.Length);
        for (var i = 0; i < shown; i++)
        {
            if (i1[i] is { } image) image.Enabled = !aiming;
        }

        if (Target() is { } target) currentSize += (target - currentSize) * Math.Clamp(Time.DeltaTime * speed, 0f, 1f);
        if (reticle is not null) reticle.Size = new System.Numerics.Vector2(currentSize, currentSize);
    }

    /// <summary>The size to ease toward, by the first rule that holds; none when the controller shows no stance.</summary>
    private float? Target()
    {
        if (fpsc is null) return null;
        if (fpsc.isRunning) return maxSize;
        if (isMoving) return maxSizerun;
        if (fpsc.st) return restingSize;
        if (fpsc.cr) return restingSize1;
        if (fpsc.pr) return restingSize2;
        return null;
    }

    /// <summary>One shot: the first of a burst adds 15, each later one its predecessor's step plus 5 to 9.</summary>
    public void recoilTranslation()
    {
        sizeToAdd = shootedRecently ? sizeToAdd + Random.Range(5, 10) : 15f;
        currentSize += sizeToAdd;
    }
}
