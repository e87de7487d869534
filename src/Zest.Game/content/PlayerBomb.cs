using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.World;

namespace Zest.Game.Content;

/// <summary>
/// The player's bomb: the <see cref="BombController"/> on the player object and its planting controls in the HUD,
/// a round hold button at the bottom, just left of the middle (a finger on the right half also turns the view),
/// whose ring drains while it is held.
/// </summary>
public static class PlayerBomb
{
    /// <summary>Seconds the plant button must be held; the ring runs out in the same 4 s.</summary>
    public const float PlantSeconds = 4f;

    private static readonly Vector2 ButtonSize = new(200f, 200f);
    private static readonly Color RingBackground = new(0.05f, 0.05f, 0.06f, 0.85f);
    private static readonly Color RingFill = new(1f, 0.2f, 0.12f);

    public static BombController Build(GameObject root, GameObject hud)
    {
        var controller = root.AddComponent<BombController>();
        controller.hasBomb = true;
        controller.playerPos = root.Transform;
        controller.bomb = BombTemplate.Create();
        controller.timeR = PlantSeconds;

        var plantUi = UiBuilder.Element(hud, "PlantUi", new Vector2(0.5f, 0f), new Vector2(-140f, 190f), new Vector2(320f, 300f));
        plantUi.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        controller.plantUi = plantUi;
        UiKit.Text(plantUi, "Caption", "Hold to plant", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(320f, 40f), 30)
            .RaycastTarget = false;

        var button = UiBuilder.Element(plantUi, "PlantButton", new Vector2(0.5f, 0f), new Vector2(0f, 120f), ButtonSize + new Vector2(24f, 24f));
        button.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        var face = button.AddComponent<Image>();
        face.Shape = ImageShape.Circle;
        face.Color = Palette.PanelLight;
        controller.def = button.AddComponent<difuseFunction>();

        controller.defImageBg = Ring(button, "ProgressBackground", ButtonSize + new Vector2(12f, 12f), RingBackground);
        controller.defImage = Ring(button, "Progress", ButtonSize, RingFill);
        Ring(button, "Centre", ButtonSize - new Vector2(48f, 48f), Palette.PanelLight);
        var label = UiKit.Text(button, "Text", "Plant", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150f, 60f), 34);
        label.RaycastTarget = false;
        return controller;
    }

    // Only the button itself catches the finger; the rings and the label over it let touches through.
    private static Image Ring(GameObject button, string name, Vector2 size, Color color)
    {
        var image = UiBuilder.Image(button, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size, color);
        image.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        image.Shape = ImageShape.Circle;
        image.FillMethod = FillMethod.Radial;
        image.RaycastTarget = false;
        return image;
    }
}
