using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;

namespace Zest.Game.Control;

/// <summary>Lights the HUD button of the stance the player is in, and the run button while running.</summary>
public class StanceButtons : Component
{
    public FirstPersonController? fpsc;
    public Image? stand;
    public Image? crouch;
    public Image? prone;
    public Image? run;
    public Color on = new(1f, 0.55f, 0.1f);
    public Color off = new(0.16f, 0.18f, 0.24f, 0.9f);
    public Color runOff = new(0.2f, 0.55f, 0.95f);

    protected override void OnUpdate()
    {
        if (fpsc is null) return;
        Light(stand, fpsc.st && !fpsc.isRunning, off);
        Light(crouch, fpsc.cr, off);
        Light(prone, fpsc.pr, off);
        Light(run, fpsc.isRunning, runOff);
    }

    private void Light(Image? image, bool lit, Color unlit)
    {
        if (image is not null) image.Color = lit ? on : unlit;
    }
}
