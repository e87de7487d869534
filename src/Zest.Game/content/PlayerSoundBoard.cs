using System.Numerics;
using Zest.Engine;
using Zest.Game.Player;

namespace Zest.Game.Content;

/// <summary>
/// The sound board's buttons on the owner's HUD: the character's three chat clips and a random clip, every peer
/// hears them. A column on the left edge between the Menu button and the stick, clear of the panels.
/// </summary>
public static class PlayerSoundBoard
{
    private static readonly Vector2 ButtonSize = new(170f, 76f);

    public static void Build(SoundManagerNet board, GameObject hud)
    {
        var corner = new Vector2(0f, 1f);
        (string Name, string Label, Action Play)[] buttons =
        [
            ("chat1", "Chat 1", board.playS1),
            ("chat2", "Chat 2", board.playS2),
            ("chat3", "Chat 3", board.playS3),
            ("randomSound", "Random", board.playran),
        ];
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, label, play) = buttons[i];
            UiKit.Button(hud, name, label, corner, new Vector2(110f, -270f - i * 90f), ButtonSize, play, Palette.PanelLight, 28);
        }
    }
}
