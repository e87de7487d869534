using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;

namespace Zest.Game.Content;

/// <summary>
/// The look of the match HUD's controls, laid over them once they are built: rounded or round, see-through over
/// the world, each with a drawn picture of what it does and its word small beneath it. The choices inside the
/// character and event panels keep their words as they are: they name a character, a sky or a video.
/// </summary>
public static class HudStyle
{
    /// <summary>How much of a control's colour covers the world behind it.</summary>
    public const float Alpha = 0.62f;

    /// <summary>The picture of each control, by its object's name.</summary>
    public static readonly IReadOnlyDictionary<string, Glyph> Glyphs = new Dictionary<string, Glyph>
    {
        [PlayerHud.MenuButton] = Glyph.Menu,
        ["holster"] = Glyph.Holster,
        [PlayerGunHud.GunButton] = Glyph.Gun,
        ["fire"] = Glyph.Fire,
        ["aim"] = Glyph.Aim,
        ["reload"] = Glyph.Reload,
        ["grenade"] = Glyph.Grenade,
        ["jump"] = Glyph.Jump,
        ["run"] = Glyph.Run,
        ["crouch"] = Glyph.Crouch,
        ["prone"] = Glyph.Prone,
        ["stand"] = Glyph.Stand,
        ["leanLeft"] = Glyph.LeanLeft,
        ["leanRight"] = Glyph.LeanRight,
        ["Ping"] = Glyph.Ping,
        ["Drone"] = Glyph.Drone,
        ["chat1"] = Glyph.Chat,
        ["chat2"] = Glyph.Chat,
        ["chat3"] = Glyph.Chat,
        ["randomSound"] = Glyph.Sound,
        ["openGun"] = Glyph.Gun,
        ["openCharacters"] = Glyph.Stand,
        ["openEvents"] = Glyph.Sound,
        ["returntolobby"] = Glyph.Exit,
        ["closeRadial"] = Glyph.Close,
        ["closeCharacters"] = Glyph.Close,
        ["closeEvents"] = Glyph.Close,
    };

    /// <summary>Controls drawn round: the ones a thumb hits without looking.</summary>
    private static readonly HashSet<string> Round = ["fire", "aim", "jump"];

    /// <summary>Panels whose buttons are choices named by their words.</summary>
    private static readonly HashSet<string> WordPanels = ["CharacterPanel", "EventPanel"];

    public static Color Translucent(Color c) => c.WithAlpha(Alpha);

    /// <summary>Dresses every control of the HUD under <paramref name="hud"/>, shown or not.</summary>
    public static void Dress(GameObject hud)
    {
        foreach (var button in hud.GetComponentsInChildren<Button>(includeInactive: true))
        {
            var o = button.GameObject;
            if (InWordPanel(o, hud) && !Glyphs.ContainsKey(o.Name)) continue;
            if (o.GetComponent<Image>() is { } image)
            {
                image.Shape = Round.Contains(o.Name) ? ImageShape.Circle : ImageShape.Rounded;
                image.Color = Translucent(image.Color);
            }
            if (!Glyphs.TryGetValue(o.Name, out var glyph)) continue;
            var icon = o.AddComponent<Icon>();
            icon.Glyph = glyph;
            if (button.Label is { } label)
            {
                // The word goes small under the picture.
                label.FontSize = MathF.Min(label.FontSize, 22f);
                var rect = label.GameObject.GetComponent<UiRect>()!;
                rect.AnchorMin = new Vector2(0f, 0.04f);
                rect.AnchorMax = new Vector2(1f, 0.34f);
                rect.Position = Vector2.Zero;
                rect.Size = Vector2.Zero;
            }
        }
    }

    private static bool InWordPanel(GameObject o, GameObject hud)
    {
        for (var t = o.Transform.Parent; t is not null && t != hud.Transform; t = t.Parent)
        {
            if (WordPanels.Contains(t.GameObject.Name)) return true;
        }
        return false;
    }
}
