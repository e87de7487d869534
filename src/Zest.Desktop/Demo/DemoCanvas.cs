/*
 * Builds the demo's interface and the box it controls, then leaves the behaviour to callbacks and
 * two components. Build creates the box first, because the button's callback emits particles from
 * it and the joystick is attached to it at the end. HoldToDrain turns pointer events into a fill
 * amount each update, and StickMover turns the stick's values into movement. Both components do
 * nothing until Build has given them their image or joystick.
 */
namespace Zest.Desktop.Demo;

using System.Numerics;
using Zest.Engine;
using Zest.Engine.Audio;
using Zest.Engine.Rendering;
using Zest.Engine.UI;

/// <summary>
/// The demo scene's on-screen controls: a button that changes the status line, a hold button whose ring drains
/// while held, a slider, a name field and a joystick that drives the green box (WASD does too). Laid out in
/// reference units of 1920×1080; the console drives it with <c>press Press me</c>, <c>touch</c> and <c>stick</c>.
/// </summary>
public static class DemoCanvas
{
    public const string StatusName = "Status";
    public const string ButtonLabel = "Press me";
    public const string FieldName = "NameField";

    private static readonly Color Accent = new(0.22f, 0.56f, 0.92f);

    public static void Build(Scene scene)
    {
        var box = BuildBox(scene);
        var canvas = UiBuilder.Canvas(scene, "Demo Canvas").GameObject;
        var topRight = UiBuilder.Anchors.TopRight;

        var status = UiBuilder.Label(canvas, StatusName, "Press the button", UiBuilder.Anchors.Top, new Vector2(0f, -50f), new Vector2(1400f, 90f), 52f);

        var clickSound = scene.CreateObject("Click Sound").AddComponent<AudioSource>();
        clickSound.Clip = Synth.Click();
        // Captured by the callback below, so the count lives as long as the button and starts
        // again at zero with each Build.
        var presses = 0;
        UiBuilder.Button(canvas, "Change Button", ButtonLabel, topRight, new Vector2(-60f, -160f), new Vector2(360f, 110f), () =>
        {
            presses++;
            status.Text = presses == 1 ? "Pressed once" : $"Pressed {presses} times";
            // Odd presses turn the text yellow and even ones white, so each press visibly changes
            // the status.
            status.Color = presses % 2 == 1 ? new Color(1f, 0.85f, 0.3f) : Color.White;
            clickSound.Play();
            box.GetComponent<ParticleEmitter>()?.Emit(40);
        }, Accent);

        var hold = UiBuilder.Button(canvas, "Hold Button", "Hold", topRight, new Vector2(-60f, -320f), new Vector2(360f, 110f), color: Accent);
        var fill = UiBuilder.Image(hold.GameObject, "Fill", UiBuilder.Anchors.Left, new Vector2(16f, 0f), new Vector2(90f, 90f), new Color(1f, 0.55f, 0.2f));
        fill.Shape = ImageShape.Circle;
        fill.FillMethod = FillMethod.Radial;
        // The ring lies over the button; keeping it out of raycasts lets the press reach the
        // button object, where HoldToDrain listens.
        fill.RaycastTarget = false;
        hold.GameObject.AddComponent<HoldToDrain>().Fill = fill;

        var sliderLabel = UiBuilder.Label(canvas, "Slider Value", "Slider 0.50", topRight, new Vector2(-450f, -455f), new Vector2(300f, 60f),
            36f, TextAlignment.MiddleRight);
        var slider = UiBuilder.Slider(canvas, "Slider", topRight, new Vector2(-60f, -460f), new Vector2(360f, 50f));
        slider.FillColor = Accent;
        slider.OnValueChanged += v => sliderLabel.Text = $"Slider {v:0.00}";
        // The label was created with the text that 0.5 formats to, so it agrees with the slider
        // whether or not this assignment raises the event.
        slider.Value = 0.5f;

        var field = UiBuilder.InputField(canvas, FieldName, "Your name", topRight, new Vector2(-60f, -560f), new Vector2(360f, 90f), characterLimit: 16);
        var greeting = UiBuilder.Label(canvas, "Greeting", "", topRight, new Vector2(-60f, -660f), new Vector2(600f, 60f), 36f, TextAlignment.MiddleRight);
        // Ending the edit with an empty field clears the greeting instead of leaving "Hello, "
        // without a name.
        field.OnEndEdit += name => greeting.Text = name.Length == 0 ? "" : $"Hello, {name}";

        var stick = UiBuilder.Joystick(canvas, "Joystick", UiBuilder.Anchors.BottomLeft, new Vector2(120f, 120f));
        // The lookup cannot be null because BuildBox adds a StickMover to the box it returns.
        box.GetComponent<StickMover>()!.Stick = stick;
    }

    /// <summary>
    /// Returns the box with its renderer, mover, name tag and particle emitter attached; Build
    /// later finds the mover and the emitter by type, so removing the mover here would break it.
    /// </summary>
    private static GameObject BuildBox(Scene scene)
    {
        var box = scene.CreateObject("Stick Box");
        box.Transform.Position = new Vector3(-1.5f, 0.4f, -4f);
        box.AddComponent<MeshRenderer>().Add(PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.8f), new Color(0.25f, 0.75f, 0.35f));
        box.AddComponent<StickMover>();
        var tag = box.AddComponent<WorldLabel>();
        tag.Text = "Stick Box";
        tag.Height = 0.3f;
        tag.Offset = new Vector3(0f, 0.75f, 0f);
        var sparks = box.AddComponent<ParticleEmitter>();
        sparks.Transform.Rotation = Quaternion.Identity;
        sparks.SpreadAngle = 180f;
        sparks.Speed = 2.5f;
        sparks.Lifetime = 0.8f;
        sparks.Size = 0.12f;
        sparks.Gravity = new Vector3(0f, -4f, 0f);
        sparks.Color = new Color(1f, 0.8f, 0.3f);
        return box;
    }
}

/// <summary>Drains its fill image while a finger holds its object (4 s from full to empty); full again on release.</summary>
public sealed class HoldToDrain : Component
{
    private bool _held;
    /// <summary>
    /// Engine time at which the current hold began; only meaningful while _held is true.
    /// </summary>
    private double _since;

    public Image? Fill { get; set; }

    protected override void OnPointerDown(PointerEventData pointer)
    {
        _held = true;
        _since = Time.Time;
    }

    protected override void OnPointerUp(PointerEventData pointer) => _held = false;

    protected override void OnUpdate()
    {
        if (Fill is null) return;
        // Computed from the elapsed time rather than reduced per frame, so the drain does not
        // depend on frame rate: after 2 s held the fill is 1 - 0.25 × 2 = 0.5. Releasing restores
        // it on the next update.
        Fill.FillAmount = _held ? 1f - 0.25f * (float)(Time.Time - _since) : 1f;
    }
}

/// <summary>Moves its object over the ground by a joystick's values.</summary>
public sealed class StickMover : Component
{
    public Joystick? Stick { get; set; }

    public float Speed { get; set; } = 2.5f;

    protected override void OnUpdate()
    {
        if (Stick is null) return;
        // The stick's vertical value drives z, not y, so the box stays on the ground plane.
        // Scaling by the frame time makes Speed units per second: a full push at 2.5 moves about
        // 0.042 in a 1/60 s frame.
        var move = new Vector3(Stick.Horizontal, 0f, Stick.Vertical) * Speed * Time.DeltaTime;
        var p = Transform.Position + move;
        // The limits apply on every update, even with the stick at rest, so a box placed outside
        // them is pulled back to the edge; its height is left as it was.
        Transform.Position = new Vector3(Math.Clamp(p.X, -8f, 8f), p.Y, Math.Clamp(p.Z, -8f, 20f));
    }
}
