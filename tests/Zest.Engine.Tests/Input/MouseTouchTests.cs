/*
 * Checks that mouse and scripted input come out as touches with the right phases. FakeMouse stands
 * in as the engine's input source and passes its fields to a MouseTouchMapper, while the second
 * test drives the built-in script. Both collect the touches after every step, so a frame without
 * touches adds nothing and a surplus touch makes the expected list fail.
 */
using System.Numerics;
using Zest.Engine.Input;

namespace Zest.Engine.Tests.Input;

public sealed class MouseTouchTests
{
    /// <summary>A mouse whose button and position the test sets before each frame.</summary>
    private sealed class FakeMouse : IInputSource
    {
        public readonly MouseTouchMapper Mapper = new();
        public bool Held;
        public Vector2 Position;
        public bool LoseFocus;

        public void Gather(InputFrame frame)
        {
            if (LoseFocus)
            {
                Mapper.Cancel(frame);
                LoseFocus = false;
                // Skips Update, which would otherwise see the button still held in the frame of
                // the cancel. The flag clears itself, so one setting cancels one frame.
                return;
            }
            // 720 is the window height used to flip y: a mouse y of 100 becomes a touch y of 620.
            Mapper.Update(Held, Position, 720, frame);
        }
    }

    [Fact]
    public void LeftButtonIsFingerZeroThroughEveryPhase()
    {
        using var t = new TestEngine();
        var mouse = new FakeMouse();
        t.Engine.Input.Source = mouse;
        var seen = new List<Touch>();

        void Frame(bool held, float x, float y)
        {
            mouse.Held = held;
            mouse.Position = new Vector2(x, y);
            t.Step();
            seen.AddRange(t.Engine.Input.Touches);
        }

        Frame(false, 100, 100);
        Frame(true, 100, 100);   // began
        Frame(true, 100, 100);   // stationary
        Frame(true, 130, 90);    // moved
        Frame(false, 130, 90);   // ended
        Frame(false, 130, 90);   // nothing
        Frame(true, 50, 700);    // began again
        mouse.LoseFocus = true;
        t.Step();                // cancelled
        seen.AddRange(t.Engine.Input.Touches);

        Assert.Equal(
            [TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Canceled],
            seen.Select(s => s.Phase));
        Assert.All(seen, s => Assert.Equal(0, s.FingerId));
        // Window y grows downwards; touches count from the bottom left.
        Assert.Equal(new Vector2(100, 620), seen[0].Position);
        // Window y fell from 100 to 90, so touch y rose from 620 to 630 and the delta is +10.
        Assert.Equal(new Vector2(30, 10), seen[2].DeltaPosition);
        Assert.Equal(new Vector2(130, 630), seen[2].Position);
        Assert.Equal(new Vector2(50, 20), seen[4].Position);
    }

    [Fact]
    public void ScriptedFingersReportEveryPhaseAndIgnoreUnknownIds()
    {
        using var t = new TestEngine();
        var script = t.Engine.Input.Scripted;
        var phases = new List<TouchPhase>();
        void Step()
        {
            t.Step();
            phases.AddRange(t.Engine.Input.Touches.Select(x => x.Phase));
        }

        // Events for a finger that is not down produce a warning and no touch.
        script.TouchUp(7, 1, 1);      // never pressed
        script.TouchMove(7, 1, 1);
        Step();
        Assert.Empty(phases);
        Assert.True(t.LogSink.Contains(LogLevel.Warning, "finger 7 is not down"));

        script.TouchDown(3, 10, 10);
        Step();
        Step();
        script.TouchMove(3, 20, 10);
        Step();
        script.TouchUp(3, 20, 10);
        Step();
        script.TouchDown(4, 10, 10);
        Step();
        script.TouchCancel(4);
        Step();
        // One more step shows that the cancelled touch is reported once and then gone.
        Step();
        Assert.Equal(
            [TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Canceled],
            phases);
    }
}
