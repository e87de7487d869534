using System.Numerics;
using Zest.Engine;
using Zest.Engine.Input;

namespace Zest.Game.Control;

/// <summary>
/// Turns its object by dragging one finger: across the full width turns it 180 degrees, over the full height tilts
/// it 90 degrees. Past a pitch limit the tilt holds for the rest of that touch while the turn still follows.
/// </summary>
public class Rotation : Component
{
    public Vector3 FirstPoint;
    public Vector3 SecondPoint;
    public float xAngle;
    public float yAngle;
    public float xAngleTemp;
    public float yAngleTemp;
    public float ymax = 30f;
    public float ymin = -30f;

    protected override void OnStart()
    {
        xAngle = 0f;
        yAngle = 0f;
    }

    protected override void OnUpdate()
    {
        if (Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            FirstPoint = new Vector3(touch.Position, 0f);
            xAngleTemp = xAngle;
            yAngleTemp = yAngle;
        }
        var moved = touch.Phase == TouchPhase.Moved;
        var pitchHeld = (yAngle > ymax && yAngle - yAngleTemp > 0f) || (yAngle < ymin && yAngle - yAngleTemp < 0f);
        if (pitchHeld)
        {
            if (!moved) return;
            SecondPoint = new Vector3(touch.Position, 0f);
            xAngle = xAngleTemp + (SecondPoint.X - FirstPoint.X) * 180f / Math.Max(1, Input.ScreenWidth);
            Transform.Rotation = Rotations.Euler(yAngle, xAngle, 0f);
            return;
        }
        if (moved)
        {
            SecondPoint = new Vector3(touch.Position, 0f);
            xAngle = xAngleTemp + (SecondPoint.X - FirstPoint.X) * 180f / Math.Max(1, Input.ScreenWidth);
            yAngle = yAngleTemp + (SecondPoint.Y - FirstPoint.Y) * 90f / Math.Max(1, Input.ScreenHeight);
            Transform.Rotation = Rotations.Euler(yAngle, xAngle, 0f);
        }
        Log.Debug(yAngle.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
