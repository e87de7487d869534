using System.Numerics;
using Zest.Engine;
using Zest.Engine.UI;
using Zest.Game.Ads;

namespace Zest.Game.Content;

/// <summary>The match scene's ad manager and its token label, at the top right of the lobby screen and of the match.</summary>
public static class AdPlacements
{
    public static ADManage Build(Scene scene)
    {
        var manager = scene.CreateObject("ADManage").AddComponent<ADManage>();

        var bar = UiKit.Canvas(scene, "TokenBar", sortOrder: 6);
        var corner = new Vector2(1f, 1f);
        var panel = UiKit.Panel(bar, "Tokens", corner, new Vector2(-340f, -60f), new Vector2(250f, 80f), Palette.Panel);
        UiKit.Text(panel, "TokensCaption", "Tokens", new Vector2(0f, 0.5f), new Vector2(62f, 0f), new Vector2(110f, 60f), 26,
            TextAlignment.MiddleLeft, Palette.TextDim);
        manager.tokensCountTxt = UiKit.Text(panel, "tokensCountTxt", "0", new Vector2(1f, 0.5f), new Vector2(-62f, 0f),
            new Vector2(120f, 60f), 38, TextAlignment.MiddleRight, Palette.Accent);
        MenuStyle.Round(bar);
        return manager;
    }
}
