using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;

namespace Zest.Game.Control;

/// <summary>
/// A 3D object that shows the touches <see cref="Rotation2"/> sends it: it lights up while a touch that began on it
/// is down, swells while that touch moves over it, and writes each event it hears on a label.
/// </summary>
public class TouchGlow : Component, Rotation2.ITouchable3D, ITouchable3D
{
    public MeshRenderer body = null!;
    public Label? readout;
    public Color idleColor = new(0.5f, 0.5f, 0.55f);
    public Color touchedColor = new(1f, 0.75f, 0.2f);
    public Color awayColor = new(0.9f, 0.4f, 0.2f);
    public string lastEvent = "";
    public int events;

    public void OnTouchBegan() => Heard("began", touchedColor, 1.15f);

    public void OnTouchEnded() => Heard("ended", idleColor, 1f);

    public void OnTouchMoved() => Heard("moved", touchedColor, 1.25f);

    public void OnTouchStayed() => Heard("stayed", touchedColor, 1.15f);

    public void OnTouchEndedAnywhere() => Heard("ended away", idleColor, 1f);

    public void OnTouchMovedAnywhere() => Heard("moved away", awayColor, 1.05f);

    public void OnTouchStayedAnywhere() => Heard("stayed away", awayColor, 1.05f);

    private void Heard(string what, Color color, float scale)
    {
        lastEvent = what;
        events++;
        body.SetColor(color);
        Transform.LocalScale = new System.Numerics.Vector3(scale);
        if (readout is not null) readout.Text = $"{Name}: {what}";
    }
}
