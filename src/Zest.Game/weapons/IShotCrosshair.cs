namespace Zest.Game.Weapons;

/// <summary>
/// What the gun needs of the HUD's crosshair: a widening kick per shot and the flag of a running burst, which the
/// gun sets on every shot and clears once the burst is over. The gun looks for the one active crosshair in the
/// loaded scenes; without one, shots have nothing to widen.
/// </summary>
public interface IShotCrosshair
{
    /// <summary>True while a burst of shots grows the crosshair.</summary>
    bool shootedRecently { get; set; }

    /// <summary>One shot's kick of the crosshair.</summary>
    void recoilTranslation();
}
