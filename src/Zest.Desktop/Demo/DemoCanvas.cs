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

    private static readonly Color Panel = new(0.1f, 0.12f, 0.16f, 0.78f);
    private static readonly Color Accent = new(0.22f, 0.56f, 0.92f);

    public static void Build(Scene scene)
    {
        var box = BuildBox(scene);

        var canvas = scene.CreateObject("Demo Canvas");
        canvas.AddComponent<Canvas>();

        var status = Text(canvas, StatusName, "Press the button", 52f);
        status.GameObject.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(1400f, 90f));

        var clickSound = scene.CreateObject("Click Sound").AddComponent<AudioSource>();
        clickSound.Clip = Synth.Click();

        var button = Button(canvas, "Change Button", ButtonLabel, new Vector2(-60f, -160f));
        var presses = 0;
        button.OnClick += () =>
        {
            presses++;
            status.Text = presses == 1 ? "Pressed once" : $"Pressed {presses} times";
            status.Color = presses % 2 == 1 ? new Color(1f, 0.85f, 0.3f) : Color.White;
            clickSound.Play();
            box.GetComponent<ParticleEmitter>()?.Emit(40);
        };

        var hold = Button(canvas, "Hold Button", "Hold", new Vector2(-60f, -320f));
        var ring = hold.GameObject.CreateChild("Fill");
        ring.AddComponent<UiRect>().Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(90f, 90f), new Vector2(0f, 0.5f));
        var fill = ring.AddComponent<Image>();
        fill.Shape = ImageShape.Circle;
        fill.FillMethod = FillMethod.Radial;
        fill.Color = new Color(1f, 0.55f, 0.2f);
        fill.RaycastTarget = false;
        hold.GameObject.AddComponent<HoldToDrain>().Fill = fill;

        var sliderLabel = Text(canvas, "Slider Value", "Slider 0.50", 36f);
        sliderLabel.Alignment = TextAlignment.MiddleRight;
        sliderLabel.GameObject.GetComponent<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(-450f, -455f), new Vector2(300f, 60f), new Vector2(1f, 1f));
        var sliderObject = canvas.CreateChild("Slider");
        sliderObject.AddComponent<UiRect>().Place(new Vector2(1f, 1f), new Vector2(-60f, -460f), new Vector2(360f, 50f), new Vector2(1f, 1f));
        var slider = sliderObject.AddComponent<Slider>();
        slider.FillColor = Accent;
        slider.OnValueChanged += v => sliderLabel.Text = $"Slider {v:0.00}";
        slider.Value = 0.5f;

        var fieldObject = canvas.CreateChild(FieldName);
        fieldObject.AddComponent<UiRect>().Place(new Vector2(1f, 1f), new Vector2(-60f, -560f), new Vector2(360f, 90f), new Vector2(1f, 1f));
        fieldObject.AddComponent<Image>().Color = new Color(0.95f, 0.95f, 0.97f);
        var field = fieldObject.AddComponent<InputField>();
        field.Placeholder = "Your name";
        field.CharacterLimit = 16;
        var greeting = Text(canvas, "Greeting", "", 36f);
        greeting.Alignment = TextAlignment.MiddleRight;
        greeting.GameObject.GetComponent<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(-60f, -660f), new Vector2(600f, 60f), new Vector2(1f, 1f));
        field.OnEndEdit += name => greeting.Text = name.Length == 0 ? "" : $"Hello, {name}";

        var stickObject = canvas.CreateChild("Joystick");
        stickObject.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(120f, 120f), new Vector2(300f, 300f));
        var stick = stickObject.AddComponent<FixedJoystick>();
        box.GetComponent<StickMover>()!.Stick = stick;
    }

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

    private static Button Button(GameObject canvas, string name, string text, Vector2 position)
    {
        var o = canvas.CreateChild(name);
        o.AddComponent<UiRect>().Place(new Vector2(1f, 1f), position, new Vector2(360f, 110f), new Vector2(1f, 1f));
        o.AddComponent<Image>().Color = Accent;
        var button = o.AddComponent<Button>();
        var label = Text(o, "Text", text, 40f);
        label.GameObject.GetComponent<UiRect>()!.Stretch();
        return button;
    }

    private static Label Text(GameObject parent, string name, string text, float size)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<UiRect>();
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        return label;
    }
}

/// <summary>Drains its fill image while a finger holds its object (4 s from full to empty); full again on release.</summary>
public sealed class HoldToDrain : Component
{
    private bool _held;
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
        var move = new Vector3(Stick.Horizontal, 0f, Stick.Vertical) * Speed * Time.DeltaTime;
        var p = Transform.Position + move;
        Transform.Position = new Vector3(Math.Clamp(p.X, -8f, 8f), p.Y, Math.Clamp(p.Z, -8f, 20f));
    }
}
