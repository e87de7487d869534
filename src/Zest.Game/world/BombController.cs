using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Engine.UI;

namespace Zest.Game.World;

/// <summary>
/// Planting a bomb at a bomb site. Sits on the player object, whose trigger contacts show the planting controls
/// inside a volume tagged "BombSite" and hide them on leaving it. Holding the hold button drains the progress
/// fill (a quarter per second); once it has been held for <see cref="timeR"/> seconds the bomb is cloned at the
/// player's position, once. Nothing of this is networked: the controls sit in the owner's HUD, which other
/// peers' copies switch off, so on those copies the controls never show and the button is never held.
/// </summary>
public class BombController : Component
{
    public const string BombSiteTag = "BombSite";

    /// <summary>How much of the fill one second of holding takes away.</summary>
    public const float FillPerSecond = 0.25f;

    /// <summary>Whether this player carries a bomb; authored, never changed by the game.</summary>
    public bool hasBomb;

    /// <summary>The planting controls, shown only inside a bomb site.</summary>
    public GameObject? plantUi;

    /// <summary>Set when the bomb has been placed; it never goes back.</summary>
    public bool planted;

    /// <summary>Where the bomb is placed: the player's position.</summary>
    public Transform? playerPos;

    /// <summary>Cloned as the placed bomb.</summary>
    public Template? bomb;

    /// <summary>Seconds the button must be held; authored.</summary>
    public float timeR;

    /// <summary>Seconds the button has been held so far.</summary>
    public float timeP;

    /// <summary>Game time at the last frame in which the button was not held.</summary>
    public float timeC;

    /// <summary>The progress fill.</summary>
    public Image? defImage;

    /// <summary>The background of the progress fill; always given the same fill as <see cref="defImage"/>.</summary>
    public Image? defImageBg;

    /// <summary>The hold button.</summary>
    public difuseFunction? def;

    /// <summary>The hold button's state, copied at the start of each frame.</summary>
    public bool isPressingDefuse;

    protected override void OnStart() => plantUi?.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsBombSite(other) && hasBomb) plantUi?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsBombSite(other) && hasBomb) plantUi?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        isPressingDefuse = def is not null && def.isPressingDefuse1;
        var now = (float)Time.Time;
        if (!isPressingDefuse)
        {
            timeC = now;
            timeP = 0f;
            SetFill(1f);
            return;
        }

        timeP = now - timeC;
        // The fill runs out after 4 s whatever the required time; the image shows anything below 0 as empty.
        SetFill(1f - FillPerSecond * timeP);
        if (timeP >= timeR)
        {
            plantBomb();
            if (defImage is not null) defImage.Enabled = false;
            if (defImageBg is not null) defImageBg.Enabled = false;
        }
    }

    /// <summary>Places the bomb at the player's position unless it has been placed already.</summary>
    public void plantBomb()
    {
        if (planted) return;
        planted = true;
        if (bomb is null)
        {
            Log.Error($"{GameObject.Name}: no bomb template to place.");
            return;
        }
        var at = (playerPos ?? Transform).Position;
        Instantiate(bomb, at, Quaternion.Identity);
    }

    private static bool IsBombSite(Collider other) => other.GameObject.Tag == BombSiteTag;

    private void SetFill(float amount)
    {
        if (defImage is not null) defImage.FillAmount = amount;
        if (defImageBg is not null) defImageBg.FillAmount = amount;
    }
}
