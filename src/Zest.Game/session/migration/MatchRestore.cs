using Zest.Game.Player;
using Zest.Game.World;

namespace Zest.Game.Session.Migration;

/// <summary>Puts what a <see cref="MatchSnapshot"/> holds back into a match this peer started again after its host went.</summary>
public static class MatchRestore
{
    /// <summary>
    /// The host's part: the day-night clock as this peer showed it, moved on by the time since (a client's clock
    /// runs on at the day's speed while the host is silent, so it is already where the host's would be), and the
    /// sky's return.
    /// </summary>
    public static void HostWorld(Zest.Engine.Engine engine, MatchSnapshot snapshot)
    {
        var now = engine.Time.Time;
        var since = (float)Math.Max(0, now - snapshot.TakenAt);
        if (engine.FindObjectOfType<LightingManager>() is { } clock)
        {
            clock.TimeOfDay = (snapshot.TimeOfDay + LightingManager.HoursPerSecond * since) % LightingManager.HoursPerDay;
        }
        if (snapshot.Sky == 0 || OwnPlayer(engine) is not { } own) return;
        // Whoever changed the sky may have been the host that went; its return to the normal sky goes with this host.
        own.Invoke(nameof(PlayerNetwork.RevertSkybox), Math.Max(0f, snapshot.SkySecondsLeft - since));
    }

    /// <summary>This peer's own player where it stood, as the character it played, with its gun as it was.</summary>
    public static void OwnPlayer(PlayerNetwork player, PlayerSnapshot was)
    {
        player.Transform.Position = was.Position;
        player.Transform.Rotation = was.Rotation;
        if (was.Character is >= 0 and < PlayerNetwork.CharacterCount)
        {
            player.charNumber.Value = was.Character;
            player.checkChar();
            player.disableallTxt(was.Character, false);
        }
        // The character was picked before: the panel a new player object opens with stays shut.
        player.canv?.closeCharUi();
        if (was.GunOut) player.canv?.openGunui();
    }

    public static PlayerNetwork? OwnPlayer(Zest.Engine.Engine engine) =>
        engine.FindObjectsOfType<PlayerNetwork>().FirstOrDefault(p => p.IsSpawned && p.IsOwner);
}
