/*
 * Tests the console's hold command against a small canvas built in the constructor: one button
 * named "fire" whose child label reads "Fire Now". Commands enter through the harness, as a script
 * or one at a time, and stepping the engine delivers the presses and releases. A PressProbe on the
 * target object records what arrived, so the tests compare its state and counts after a given
 * number of steps.
 */
namespace Zest.Desktop.Tests.Ui;

using System.Numerics;
using Zest.Desktop.Ui;
using Zest.Engine;
using Zest.Engine.UI;

/// <summary>The console's hold: a finger on a button, kept down while the next lines run.</summary>
public sealed class HoldCommandTests : IDisposable
{
    private readonly ConsoleHarness _h = new();
    private readonly PressProbe _probe;

    public HoldCommandTests()
    {
        UiConsoleCommands.Attach(_h.Executor, _h.Engine);
        var canvas = _h.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = canvas.CreateChild("fire");
        button.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 120));
        button.AddComponent<Image>();
        var text = button.CreateChild("Text");
        text.AddComponent<UiRect>().Stretch();
        text.AddComponent<Label>().Text = "Fire Now";
        button.AddComponent<Button>();
        _probe = button.AddComponent<PressProbe>();
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_held_button_stays_pressed_for_its_seconds_while_the_next_lines_run()
    {
        // The label itself contains a space, so the seconds are the last word and the name is
        // everything between.
        _h.Script("hold Fire Now 0.5", "key space", "quit");

        _h.Step();
        Assert.True(_h.Engine.QuitRequested, "the lines after hold waited for it");
        // Quit only sets a request here, so further steps still run the hold.
        _h.Step(2);
        Assert.True(_probe.Down);
        Assert.Equal(1, _probe.Downs);

        // These steps bracket the release: 28 have run while the button is still down, 34 when it
        // must be up.
        _h.Step(25);
        Assert.True(_probe.Down);
        _h.Step(6);
        Assert.False(_probe.Down);
        Assert.Equal(1, _probe.Ups);
        Assert.Equal(0, _h.Executor.Holds.Count);
    }

    [Fact]
    public void Two_holds_use_two_fingers_and_a_missing_button_is_an_error()
    {
        // The object name and the label text reach the same button, so one probe counts both
        // fingers.
        Assert.False(_h.ReplyTo("hold fire 0.2").IsError);
        Assert.False(_h.ReplyTo("hold Fire Now 0.4").IsError);
        Assert.Equal(2, _h.Executor.Holds.Count);
        var missing = _h.ReplyTo("hold Grenade 1");
        Assert.True(missing.IsError);
        Assert.Contains("'Grenade'", missing.Message);

        _h.Step(3);
        Assert.Equal(2, _probe.Downs);
        _h.Step(12);
        Assert.Equal(1, _probe.Ups);
        _h.Step(12);
        Assert.Equal(2, _probe.Ups);
    }

    [Fact]
    public void A_control_that_reads_the_finger_itself_is_held_by_its_label()
    {
        // This target has no Button component, and its object name differs from its label, so
        // "Plant" must match the child's text.
        var canvas = _h.Engine.Find("Canvas")!;
        var plant = canvas.CreateChild("PlantButton");
        plant.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(500, 100), new Vector2(150, 150));
        plant.AddComponent<Image>();
        var text = plant.CreateChild("Text");
        text.AddComponent<UiRect>().Stretch();
        text.AddComponent<Label>().Text = "Plant";
        var probe = plant.AddComponent<PressProbe>();

        Assert.False(_h.ReplyTo("hold Plant 0.3").IsError);
        _h.Step(3);
        Assert.True(probe.Down);
        // This is the fire button's probe: the finger must not have landed there.
        Assert.Equal(0, _probe.Downs);
        _h.Step(20);
        Assert.False(probe.Down);
        Assert.Equal(1, probe.Ups);
    }

    private sealed class PressProbe : Component
    {
        /// <summary>
        /// Any finger's lift clears this, even with another still down, so the two-finger test
        /// checks the counts instead.
        /// </summary>
        public bool Down;
        public int Downs;
        public int Ups;

        protected override void OnPointerDown(PointerEventData pointer)
        {
            Down = true;
            Downs++;
        }

        protected override void OnPointerUp(PointerEventData pointer)
        {
            Down = false;
            Ups++;
        }
    }
}
