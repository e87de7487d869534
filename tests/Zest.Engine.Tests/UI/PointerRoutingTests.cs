/*
 * Drives the UI pointer system from scripted or hand-made touches and checks which elements hear
 * down, up, click, enter and exit, and in what order. Each test builds its own UiFixture, places
 * elements at known pixels, feeds input and steps the engine; the routing happens in the step, so
 * assertions come after it. PointerRecorder turns the events into strings such as "down 1", so one
 * list comparison covers kind, finger id and order. The private classes at the end stand in as
 * input sources or as components that record hovering or throw.
 */
using System.Numerics;
using Zest.Engine.Input;
using Zest.Engine.UI;

namespace Zest.Engine.Tests.UI;

public sealed class PointerRoutingTests
{
    [Fact]
    public void TapOnAButtonIsDownUpClickAndRunsOnClick()
    {
        // The button covers x and y from 100 to 200, as the fixture's default size is 100 by 100,
        // so (150, 150) is its centre.
        using var ui = new UiFixture();
        var (button, recorder) = ui.Button("Fire", 100, 100);
        var clicks = 0;
        button.OnClick += () => clicks++;

        ui.Down(1, 150, 150);
        // Checked between the two halves of the tap: the press is delivered at once, while the
        // click has to wait for the release.
        Assert.Equal(["down 1"], recorder.Events);
        Assert.True(button.IsPressed);
        Assert.Equal(ControlState.Pressed, button.State);
        ui.Up(1, 150, 150);

        Assert.Equal(["down 1", "up 1", "click 1"], recorder.Events);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void SlidingOffStillReportsTheReleaseToThePressedElementButNoClick()
    {
        using var ui = new UiFixture();
        var (button, recorder) = ui.Button("Fire", 100, 100);
        var (_, other) = ui.Button("Other", 400, 100);
        var clicks = 0;
        button.OnClick += () => clicks++;

        ui.Down(2, 150, 150);
        ui.Move(2, 300, 150);
        ui.Move(2, 450, 150);  // over the other button now
        // The press belongs to the element where the finger went down, so IsPressed stays true
        // even though the finger is now over another button.
        Assert.True(button.IsPressed);
        ui.Up(2, 450, 150);

        Assert.Equal(["down 2", "up 2"], recorder.Events);
        // The other button hears nothing at all: a finger that slides onto it neither presses it
        // nor releases on it.
        Assert.Empty(other.Events);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void SlidingBackOnBeforeLiftingClicks()
    {
        using var ui = new UiFixture();
        var (_, recorder) = ui.Button("Fire", 100, 100);
        ui.Down(0, 150, 150);
        // (600, 600) is well outside the button. Only the position at the lift decides the click,
        // so the excursion leaves no trace in the events.
        ui.Move(0, 600, 600);
        ui.Move(0, 120, 120);
        ui.Up(0, 120, 120);
        Assert.Equal(["down 0", "up 0", "click 0"], recorder.Events);
    }

    [Fact]
    public void CancelledTouchReleasesWithoutClick()
    {
        using var ui = new UiFixture();
        var (_, recorder) = ui.Button("Fire", 100, 100);
        ui.Down(0, 150, 150);
        // The fixture has no helper for cancelling, so the cancel is scripted directly and needs
        // its own Step to be routed.
        ui.Engine.Input.Scripted.TouchCancel(0);
        ui.Test.Step();
        Assert.Equal(["down 0", "up 0"], recorder.Events);
    }

    [Fact]
    public void TwoFingersOnTwoButtonsAreRoutedApart()
    {
        using var ui = new UiFixture();
        var (_, left) = ui.Button("Left", 0, 0);
        var (_, right) = ui.Button("Right", 1000, 0);
        // Both touches are scripted before a single Step so that they begin in the same frame;
        // ui.Down would step between them.
        ui.Engine.Input.Scripted.TouchDown(5, 50, 50);
        ui.Engine.Input.Scripted.TouchDown(9, 1050, 50);
        ui.Test.Step();
        ui.Up(9, 1050, 50);
        // Lifting finger 9 must not release the left button, which finger 5 still holds.
        Assert.Equal(["down 5"], left.Events);
        Assert.Equal(["down 9", "up 9", "click 9"], right.Events);
        ui.Up(5, 50, 50);
        Assert.Equal(["down 5", "up 5", "click 5"], left.Events);
    }

    [Fact]
    public void AButtonHeldByTwoFingersStaysPressedUntilBothLift()
    {
        using var ui = new UiFixture();
        var (button, recorder) = ui.Button("Fire", 100, 100);
        ui.Down(1, 120, 120);
        ui.Down(2, 180, 180);
        ui.Up(1, 120, 120);
        Assert.True(button.IsPressed);
        // The second finger lifts outside the button, so it gives "up 2" without a click. The
        // first lifted inside and clicked although the button was still held.
        ui.Up(2, 900, 900);
        Assert.False(button.IsPressed);
        Assert.Equal(["down 1", "down 2", "up 1", "click 1", "up 2"], recorder.Events);
    }

    [Fact]
    public void TheTopmostElementTakesTheTouch()
    {
        using var ui = new UiFixture();
        var (_, below) = ui.Button("Below", 100, 100);
        var (_, above) = ui.Button("Above", 120, 120);   // later sibling: drawn over
        var overlay = ui.Engine.CreateObject("Overlay").AddComponent<Canvas>();
        // The overlay is a separate canvas, so its sort order, not the sibling order, puts Top
        // over both buttons.
        overlay.SortOrder = 5;
        var top = overlay.GameObject.CreateChild("Top");
        top.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(180, 180), new Vector2(50, 50));
        top.AddComponent<Image>();
        var topRecorder = top.AddComponent<PointerRecorder>();

        // Below covers 100 to 200, Above 120 to 220 and Top 180 to 230 on both axes. So (150, 150)
        // lies in Below and Above and goes to Above, (110, 110) lies only in Below, and (190, 190)
        // lies in all three and goes to Top.
        ui.Tap(0, 150, 150);
        ui.Tap(0, 110, 110);
        ui.Tap(0, 190, 190);

        Assert.Equal(["down 0", "up 0", "click 0"], above.Events);
        Assert.Equal(["down 0", "up 0", "click 0"], below.Events);
        Assert.Equal(["down 0", "up 0", "click 0"], topRecorder.Events);
        Assert.Equal("Top", ui.Engine.UI.HitTest(new Vector2(200, 200))?.Name);
    }

    [Fact]
    public void HiddenElementsAndLabelsDoNotCatchTouches()
    {
        using var ui = new UiFixture();
        var (_, below) = ui.Button("Below", 100, 100);
        // The hidden element is a later sibling covering exactly the same square, so it would take
        // the touch if inactive objects were hit.
        var hidden = ui.Element("Hidden", 100, 100, 100, 100);
        var hiddenRecorder = hidden.AddComponent<PointerRecorder>();
        hidden.SetActive(false);
        var text = ui.Canvas.GameObject.CreateChild("Text");
        // The label also lies exactly over the button and is added last; the tap must pass through
        // it.
        text.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100));
        text.AddComponent<Label>().Text = "over the button";

        ui.Tap(0, 150, 150);

        Assert.Equal(["down 0", "up 0", "click 0"], below.Events);
        Assert.Empty(hiddenRecorder.Events);
    }

    [Fact]
    public void NonInteractableOrDisabledButtonIgnoresPresses()
    {
        using var ui = new UiFixture();
        var (button, recorder) = ui.Button("Grenade", 100, 100);
        var clicks = 0;
        button.OnClick += () => clicks++;

        button.Interactable = false;
        ui.Tap(0, 150, 150);
        Assert.Equal(ControlState.Disabled, button.State);
        Assert.False(button.IsPressed);
        // A click by code has to respect Interactable as well; the zero checked below covers this
        // call and the tap.
        button.Click();

        button.Interactable = true;
        // Interactable is restored first, so that Enabled alone is what blocks the second round.
        button.Enabled = false;
        ui.Tap(0, 150, 150);
        button.Click();
        Assert.Equal(0, clicks);

        button.Enabled = true;
        ui.Tap(0, 150, 150);
        // Proves the earlier zeros came from the two switches and not from a tap that missed the
        // button.
        Assert.Equal(1, clicks);
        // Other components on the object still hear the finger: a hold button reads press and release itself.
        Assert.Equal(9, recorder.Events.Count);
    }

    [Fact]
    public void ClickByCodeReachesEveryComponentAndFindButtonMatchesLabelOrName()
    {
        using var ui = new UiFixture();
        var (button, recorder) = ui.Button("PlayButton", 100, 100);
        var label = button.GameObject.CreateChild("Text");
        label.AddComponent<UiRect>().Stretch();
        label.AddComponent<Label>().Text = "Play";
        var clicks = 0;
        button.OnClick += () => clicks++;

        // The first lookup matches the text of the child label, the second the name of the
        // button's own object.
        Assert.Same(button, ui.Engine.UI.FindButton("Play"));
        Assert.Same(button, ui.Engine.UI.FindButton("PlayButton"));
        Assert.Null(ui.Engine.UI.FindButton("Quit"));
        button.Click();
        Assert.Equal(1, clicks);
        // A click by code sends the whole down, up, click sequence with pointer id -1, which tells
        // it apart from the fingers used in these tests.
        Assert.Equal(["down -1", "up -1", "click -1"], recorder.Events);

        button.Interactable = false;
        // A button that cannot be pressed is not found, although its label still matches.
        Assert.Null(ui.Engine.UI.FindButton("Play"));
    }

    [Fact]
    public void ReleasesWithoutPressAndVanishingFingersAreHarmless()
    {
        using var ui = new UiFixture();
        var (_, recorder) = ui.Button("Fire", 100, 100);
        var source = new OneShotSource();
        ui.Engine.Input.Source = source;

        // Finger 42 ends without ever having begun, so there is no pressed element to release.
        source.Next = [new Touch(42, TouchPhase.Ended, new Vector2(150, 150), Vector2.Zero)];
        ui.Test.Step();
        Assert.Empty(recorder.Events);

        // A source that reports a finger down and then forgets it: the control is released, not left held.
        source.Next = [new Touch(3, TouchPhase.Began, new Vector2(150, 150), Vector2.Zero)];
        // The first step delivers the Began touch, and Gather then empties Next. The second step
        // sees no finger 3, which counts as a release without a click.
        ui.Test.Step();
        ui.Test.Step();
        Assert.Equal(["down 3", "up 3"], recorder.Events);
        // No press may be left behind in the UI system for the vanished finger.
        Assert.Equal(0, ui.Engine.UI.PressCount);
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheOtherComponentsStillHearTheEvent()
    {
        using var ui = new UiFixture();
        var o = ui.Element("Broken", 100, 100, 100, 100);
        // The throwing component is added before the recorder, so an exception that ended the
        // delivery would be likely to show as a missing "down 0".
        o.AddComponent<Throwing>();
        var recorder = o.AddComponent<PointerRecorder>();
        ui.Tap(0, 150, 150);
        Assert.Equal(["down 0", "up 0", "click 0"], recorder.Events);
        Assert.True(ui.Test.LogSink.Contains(LogLevel.Error, "pointer down"));
    }

    [Fact]
    public void ElementsScaleFromTheReferenceResolution()
    {
        using var ui = new UiFixture();
        // 1280 / 1920 and 720 / 1080 are both 2/3, so each reference length shrinks by a third:
        // 300 by 150 becomes 200 by 100, and the offset (-60, 30) becomes (-40, 20).
        ui.Engine.Screen.Width = 1280;
        ui.Engine.Screen.Height = 720;
        var o = ui.Canvas.GameObject.CreateChild("Corner");
        var rect = o.AddComponent<UiRect>().Place(new Vector2(1, 0), new Vector2(-60, 30), new Vector2(300, 150));
        o.AddComponent<Image>();
        var r = rect.GetScreenRect();
        // With anchor x = 1 the offset runs from the screen's right edge to the element's right
        // edge, so the left edge is 1280 - 40 - 200 = 1040.
        Assert.Equal(1280 - 40 - 200, r.X, 3);
        Assert.Equal(20, r.Y, 3);
        Assert.Equal(200, r.Width, 3);
        Assert.Equal(100, r.Height, 3);

        var child = o.CreateChild("Inner");
        // The margin is in reference units too: 30 becomes 20 pixels on each side, leaving 200 -
        // 40 = 160 by 100 - 40 = 60.
        var inner = child.AddComponent<UiRect>().Stretch(30);
        Assert.Equal(new ScreenRect(r.X + 20, r.Y + 20, 160, 60), inner.GetScreenRect());
    }

    [Fact]
    public void TheMouseEntersAndLeavesElementsAndAFingerEntersWhilePressing()
    {
        using var ui = new UiFixture();
        var a = ui.Element("A", 100, 100, 100, 100).AddComponent<HoverRecorder>();
        var b = ui.Element("B", 400, 100, 100, 100).AddComponent<HoverRecorder>();
        var mouse = new MouseAt();
        ui.Engine.Input.Source = mouse;

        mouse.At = new Vector2(150, 150);
        ui.Test.Step();
        // A second step with the mouse at rest must not repeat the enter event.
        ui.Test.Step();
        mouse.At = new Vector2(450, 150);
        ui.Test.Step();
        mouse.At = null;   // left the window
        ui.Test.Step();
        // The mouse reports pointer id -2. Moving from A to B gives one exit and one enter, and
        // leaving the window ends the hover on B.
        Assert.Equal(["enter -2", "exit -2"], a.Events);
        Assert.Equal(["enter -2", "exit -2"], b.Events);

        // The tap goes through the scripted input even though Source is now the mouse. A finger
        // hovers only while it is down, so its exit comes with the lift.
        ui.Tap(3, 150, 150);
        Assert.Equal(["enter -2", "exit -2", "enter 3", "exit 3"], a.Events);
    }

    private sealed class HoverRecorder : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Events { get; } = new();

        public void OnPointerEnter(PointerEventData pointer) => Events.Add($"enter {pointer.PointerId}");

        public void OnPointerExit(PointerEventData pointer) => Events.Add($"exit {pointer.PointerId}");
    }

    private sealed class MouseAt : IInputSource
    {
        public Vector2? At;

        public void Gather(InputFrame frame)
        {
            // With no position set, the frame is left without a pointer, which is how the mouse
            // leaves the window.
            if (At is { } at) frame.SetPointerPosition(at);
        }
    }

    private sealed class Throwing : Component
    {
        protected internal override void OnPointerDown(PointerEventData pointer) => throw new InvalidOperationException("boom");
    }

    private sealed class OneShotSource : IInputSource
    {
        public Touch[] Next = [];

        public void Gather(InputFrame frame)
        {
            foreach (var t in Next) frame.AddTouch(t);
            // Touches last for one frame; a test that wants a finger to stay down has to supply it
            // again.
            Next = [];
        }
    }
}
