/*
 * Tests two touch components on a ControllerStage: Rotation, which turns a model by dragging, and
 * Rotation2, which passes touches on to the object under the finger. Turntable and Drag serve the
 * first; TouchWorld and the recording Listener serve the second. Each scripted touch is followed
 * by a frame, since the components react only when the engine ticks. Screen y grows upward, and
 * 960, 540 is the middle.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Game.Control;

namespace Zest.Game.Tests.Control;

public sealed class TouchControllerTests : IDisposable
{
    private readonly ControllerStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private Rotation Turntable() => _stage.Build(() =>
    {
        var r = _stage.Engine.CreateObject("Model").AddComponent<Rotation>();
        r.ymax = 30f;
        r.ymin = -30f;
        return r;
    });

    /// <summary>One finger down at the middle, dragged by (dx, dy) pixels over a few frames.</summary>
    private void Drag(int finger, float dx, float dy, bool lift = true)
    {
        var start = new Vector2(960f, 540f);
        _stage.Input.TouchDown(finger, start.X, start.Y);
        _stage.Frames();
        // Four equal moves, a frame each, so a limit can be crossed partway: a dy of 720 arrives
        // as 180 pixels a frame.
        for (var i = 1; i <= 4; i++)
        {
            _stage.Input.TouchMove(finger, start.X + dx * i / 4f, start.Y + dy * i / 4f);
            _stage.Frames();
        }
        if (!lift) return;
        _stage.Input.TouchUp(finger, start.X + dx, start.Y + dy);
        _stage.Frames();
    }

    [Fact]
    public void A_drag_across_the_full_width_turns_180_degrees_and_over_the_full_height_tilts_90()
    {
        var model = Turntable();
        _stage.Frames();

        // 960 of 1920 pixels is half of 180 degrees. The second finger adds its 90 to the angle
        // the first one left instead of starting from zero.
        Drag(1, 960f, 0f);
        Assert.Equal(90f, model.xAngle, 2);
        Drag(2, 960f, 0f);
        Assert.Equal(180f, model.xAngle, 2);

        // 240 of 1080 pixels times 90 degrees is 20, which stays under the limit of 30.
        Drag(3, 0f, 240f);
        Assert.Equal(20f, model.yAngle, 2);
        Assert.Equal(Rotations.Euler(20f, 180f, 0f), model.Transform.Rotation);
    }

    [Fact]
    public void Past_the_upper_limit_the_pitch_holds_for_the_touch_while_the_yaw_follows_and_a_new_touch_frees_it()
    {
        var model = Turntable();
        _stage.Frames();

        // Upward in steps of 15 degrees: past 30 at the third step, then held.
        Drag(1, 400f, 720f, lift: false);
        var held = model.yAngle;
        // The limit is noticed only once passed, so the pitch rests near 45 (15, 30, 45) and not
        // at 30; the range allows for that overshoot.
        Assert.InRange(held, 30.01f, 46f);
        _stage.Input.TouchMove(1, 960f + 800f, 540f + 1000f);
        _stage.Frames();
        Assert.Equal(held, model.yAngle);
        // Yaw is measured over the whole touch: 800 of 1920 pixels times 180 degrees is 75, with
        // 37.5 of it from the drag before.
        Assert.Equal(75f, model.xAngle, 2);
        _stage.Input.TouchUp(1, 1760f, 1540f);
        _stage.Frames();

        // 480 pixels down is 40 degrees in steps of 10. From 45 the first step ends at 35, still
        // over the limit, and must not be held there, or the sum would fall short.
        Drag(2, 0f, -480f);
        Assert.Equal(held - 40f, model.yAngle, 2);
    }

    /// <summary>
    /// Writes down each callback in the order it arrives, so a test can compare the whole course of
    /// a touch with a list.
    /// </summary>
    private sealed class Listener : Component, Rotation2.ITouchable3D
    {
        public List<string> Heard { get; } = new();

        public void OnTouchBegan() => Heard.Add("began");
        public void OnTouchEnded() => Heard.Add("ended");
        public void OnTouchMoved() => Heard.Add("moved");
        public void OnTouchStayed() => Heard.Add("stayed");
        public void OnTouchEndedAnywhere() => Heard.Add("ended anywhere");
        public void OnTouchMovedAnywhere() => Heard.Add("moved anywhere");
        public void OnTouchStayedAnywhere() => Heard.Add("stayed anywhere");
    }

    private (Rotation2 Router, Listener Target) TouchWorld()
    {
        // The camera looks level at the target's centre, so the middle of the screen hits the box,
        // points high above it meet only sky, and points far below it meet the floor.
        _stage.Camera(new Vector3(0f, 1f, -10f), new Vector3(0f, 1f, 0f));
        var target = _stage.Build(() =>
        {
            var o = _stage.Engine.CreateObject("Target");
            o.Transform.Position = new Vector3(0f, 1f, 0f);
            o.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
            return o.AddComponent<Listener>();
        });
        var router = _stage.Build(() => _stage.Engine.CreateObject("Router").AddComponent<Rotation2>());
        _stage.Frames();
        return (router, target);
    }

    [Fact]
    public void A_touch_on_an_object_is_heard_there_and_followed_after_it_slides_off_into_the_sky()
    {
        var (router, target) = TouchWorld();

        _stage.Input.TouchDown(5, 960f, 540f);
        _stage.Frames();
        _stage.Frames();
        _stage.Input.TouchMove(5, 970f, 545f);
        _stage.Frames();
        // Above the horizon nothing is hit.
        _stage.Input.TouchMove(5, 960f, 1000f);
        _stage.Frames();
        _stage.Frames();
        _stage.Input.TouchUp(5, 960f, 1000f);
        _stage.Frames();

        // One entry per frame: down, still, moved on the target, moved off it, still, lifted.
        // Afterwards touch2Watch keeps the finger's number and only touchedObject is cleared.
        Assert.Equal(["began", "stayed", "moved", "moved anywhere", "stayed anywhere", "ended anywhere"], target.Heard);
        Assert.Equal(5, router.touch2Watch);
        Assert.Null(router.touchedObject);
    }

    [Fact]
    public void A_touch_that_began_elsewhere_is_not_followed_away_from_the_object()
    {
        var (router, target) = TouchWorld();
        _stage.Input.TouchDown(5, 960f, 540f);
        _stage.Frames();

        _stage.Input.TouchDown(6, 100f, 1000f);
        _stage.Frames();
        _stage.Input.TouchMove(6, 120f, 1000f);
        _stage.Frames();

        // Finger 5 still rests on the target and may go on being heard, so the check is for the
        // absence of a followed move, not for an exact list.
        Assert.DoesNotContain("moved anywhere", target.Heard);
        Assert.Equal(5, router.touch2Watch);
        Assert.Same(target, router.touchedObject);
    }

    [Fact]
    public void A_touch_on_a_collider_that_hears_nothing_lets_go_of_the_object()
    {
        var (router, target) = TouchWorld();
        _stage.Input.TouchDown(5, 960f, 540f);
        _stage.Frames();

        // Down onto the floor: a collider with no listener.
        _stage.Input.TouchMove(5, 960f, 100f);
        _stage.Frames();
        _stage.Input.TouchUp(5, 960f, 100f);
        _stage.Frames();

        // Neither the move nor the lift is heard. Sliding onto another collider ends the
        // following, where sliding into the sky keeps it.
        Assert.Equal(["began"], target.Heard);
        Assert.Null(router.touchedObject);
    }
}
