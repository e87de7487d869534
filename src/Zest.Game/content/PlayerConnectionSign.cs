using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.Player;

namespace Zest.Game.Content;

/// <summary>
/// The bad-connection sign: three signal bars with only the lowest lit, and "Poor connection", at the top right
/// under the wallet, left of the drone button, where no control or banner sits.
/// </summary>
public static class PlayerConnectionSign
{
    public const string Name = "ConnectionSign";

    private static readonly Color Lit = new(0.95f, 0.25f, 0.2f);
    private static readonly Color Unlit = new(0.45f, 0.47f, 0.52f, 0.9f);

    public static ConnectionSign Build(GameObject hud)
    {
        var panel = UiKit.Panel(hud, Name, new Vector2(1f, 1f), new Vector2(-345f, -165f), new Vector2(270f, 64f), Palette.Panel);
        for (var i = 0; i < 3; i++)
        {
            var height = 16f + i * 12f;
            var bar = UiBuilder.Image(panel, "bar" + i, new Vector2(0f, 0f), new Vector2(18f + i * 16f, 14f), new Vector2(11f, height), i == 0 ? Lit : Unlit);
            bar.GameObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0f);
        }
        UiKit.Text(panel, "label", "Poor connection", new Vector2(0f, 0.5f), new Vector2(165f, 0f), new Vector2(200f, 50f), 26, TextAlignment.MiddleLeft);
        var sign = hud.AddComponent<ConnectionSign>();
        sign.sign = panel;
        return sign;
    }
}
