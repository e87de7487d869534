using System.Collections;
using Zest.Engine;
using Zest.Engine.Animation;
using Zest.Engine.UI;
using Zest.Net;

namespace Zest.Game.Control;

/// <summary>
/// The lean-left and lean-right buttons: each leans the first-person view to its side, or back upright when it
/// already leans there, through the lean rig's states. A pressed button rests for 0.3 s before it takes presses again.
/// </summary>
public class leanScript : NetworkBehaviour
{
    /// <summary>Seconds a lean button ignores presses after one.</summary>
    public const float ButtonDelay = 0.3f;

    public bool leanedR;
    public bool leanedL;
    public Button? leanR;
    public Button? leanL;
    public Animator? anim;

    public void leanright()
    {
        if (!IsOwner) return;
        Rest(leanR);
        if (leanedR)
        {
            leanedR = false;
            leanedL = false;
            anim?.Play("LeanFromRight");
            return;
        }
        anim?.Play(leanedL ? "LeanFromLeftToRight" : "LeanRight");
        leanedR = true;
        leanedL = false;
    }

    public void leanleft()
    {
        if (!IsOwner) return;
        Rest(leanL);
        if (leanedL)
        {
            leanedL = false;
            leanedR = false;
            anim?.Play("LeanFromLeft");
            return;
        }
        anim?.Play(leanedR ? "LeanFromRightToLeft" : "LeanLeft");
        leanedL = true;
        leanedR = false;
    }

    private void Rest(Button? button)
    {
        if (button is null) return;
        button.Enabled = false;
        StartSequence(EnableAfterDelay(button));
    }

    private static IEnumerator EnableAfterDelay(Button button)
    {
        yield return Wait.Seconds(ButtonDelay);
        if (!button.IsDestroyed) button.Enabled = true;
    }
}
