using Zest.Engine;
using Zest.Engine.Input;
using Zest.Engine.Physics;

namespace Zest.Game.Control;

/// <summary>
/// Sends the touches that land on a 3D object to that object: every frame each touch is cast from the main camera,
/// and the <see cref="ITouchable3D"/> it hits hears the touch's phase. The touch that began on an object is
/// watched until it ends away from it.
/// </summary>
public class Rotation2 : Component
{
    /// <summary>The seven touch operations this component calls on what it hits.</summary>
    public interface ITouchable3D
    {
        void OnTouchBegan();
        void OnTouchEnded();
        void OnTouchMoved();
        void OnTouchStayed();
        void OnTouchEndedAnywhere();
        void OnTouchMovedAnywhere();
        void OnTouchStayedAnywhere();
    }

    /// <summary>Finger id of the touch being processed (this component's own, not shared between games in a process).</summary>
    public int currTouch;

    public int touch2Watch = 64;
    public Ray ray;
    public RaycastHit rayHitInfo;
    public ITouchable3D? touchedObject;

    protected override void OnUpdate()
    {
        var camera = Engine.MainCamera;
        if (camera is null) return;
        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            currTouch = touch.FingerId;
            ray = camera.ScreenPointToRay(touch.Position);
            if (Physics.Raycast(ray, out rayHitInfo))
            {
                touchedObject = rayHitInfo.GameObject?.GetComponent<ITouchable3D>();
                if (touchedObject is null) continue;
                switch (touch.Phase)
                {
                    case TouchPhase.Began:
                        touchedObject.OnTouchBegan();
                        touch2Watch = currTouch;
                        break;
                    case TouchPhase.Moved: touchedObject.OnTouchMoved(); break;
                    case TouchPhase.Stationary: touchedObject.OnTouchStayed(); break;
                    case TouchPhase.Ended: touchedObject.OnTouchEnded(); break;
                }
                continue;
            }
            if (touchedObject is null || touch2Watch != currTouch) continue;
            switch (touch.Phase)
            {
                case TouchPhase.Moved: touchedObject.OnTouchMovedAnywhere(); break;
                case TouchPhase.Stationary: touchedObject.OnTouchStayedAnywhere(); break;
                case TouchPhase.Ended:
                    touchedObject.OnTouchEndedAnywhere();
                    touchedObject = null;
                    break;
            }
        }
    }
}
