using Zest.Engine;
using Zest.Game.Ads;
using Zest.Game.Session;
using Zest.Game.Weapons;
using Zest.Net;

namespace Zest.Game.Player;

/// <summary>
/// The owner's HUD: a radial menu and three panels of which at most one is open, the gun panel (open means the
/// gun is out), the character panel and the event panel. Opening a panel closes the radial menu and the other
/// panels; the radial menu may be opened over a panel. Each flag mirrors its object's active state, and the
/// operations decide from the flag alone. Other players' copies switch their HUD off and schedule nothing.
/// The HUD also pays 5 tokens every 10 s into the wallet and leads out of the match.
/// </summary>
public class CanvasMultiFunction : NetworkBehaviour
{
    public const int TokensPerTick = 5;
    public const float TokenTickSeconds = 10f;
    public const int TokensPerAd = 500;
    public const float GunCheckSeconds = 0.5f;

    public GameObject radialMenu = null!;
    public GameObject gunUi = null!;
    public GameObject CharUi = null!;
    public GameObject eventUi = null!;
    public bool radialMenuActive;
    public bool gunUiActive;
    public bool CharUiActive;
    public bool eventUiActive;
    public GameObject? armsGO;
    public PlayerNetwork pn = null!;

    /// <summary>Ownership is known once the object is spawned; a copy of another player's object never shows its HUD.</summary>
    protected override void OnNetworkSpawn()
    {
        if (!IsOwner) GameObject.SetActive(false);
    }

    protected override void OnStart()
    {
        if (!IsOwner)
        {
            GameObject.SetActive(false);
            return;
        }
        radialMenuActive = false;
        gunUiActive = false;
        CharUiActive = true;
        eventUiActive = false;
        radialMenu.SetActive(false);
        gunUi.SetActive(false);
        CharUi.SetActive(true);
        eventUi.SetActive(false);
        InvokeRepeating(nameof(checkGun), GunCheckSeconds, GunCheckSeconds);
        pn.disgun();
        SetGunControls(false);
        InvokeRepeating(nameof(tokensUpWithTime), TokenTickSeconds, TokenTickSeconds);
    }

    public void openRadial()
    {
        if (radialMenuActive) return;
        radialMenuActive = true;
        radialMenu.SetActive(true);
    }

    public void closeRadial()
    {
        if (!radialMenuActive) return;
        radialMenuActive = false;
        radialMenu.SetActive(false);
    }

    public void openGunui()
    {
        if (gunUiActive) return;
        gunUiActive = true;
        gunUi.SetActive(true);
        pn.engun();
        closeRadial();
        closeeventUi();
        closeCharUi();
        SetGunControls(true);
    }

    public void closeGunui()
    {
        if (!gunUiActive) return;
        gunUiActive = false;
        gunUi.SetActive(false);
        pn.disgun();
        SetGunControls(false);
    }

    public void openCharUi()
    {
        if (CharUiActive) return;
        CharUiActive = true;
        CharUi.SetActive(true);
        closeRadial();
        closeeventUi();
        closeGunui();
    }

    public void closeCharUi()
    {
        if (!CharUiActive) return;
        CharUiActive = false;
        CharUi.SetActive(false);
    }

    public void openeventUi()
    {
        if (eventUiActive) return;
        eventUiActive = true;
        eventUi.SetActive(true);
        closeRadial();
        closeGunui();
        closeCharUi();
    }

    public void closeeventUi()
    {
        if (!eventUiActive) return;
        eventUiActive = false;
        eventUi.SetActive(false);
    }

    public void closeAll()
    {
        closeCharUi();
        closeRadial();
        closeGunui();
        closeeventUi();
    }

    /// <summary>Writes the gun panel's state again, so the replicated gun flag and the gun's controls follow it whatever changed them.</summary>
    public void checkGun()
    {
        if (gunUiActive)
        {
            pn.engun();
            SetGunControls(true);
        }
        else
        {
            pn.disgun();
            SetGunControls(false);
        }
    }

    public void tokensUpWithTime() => AddTokens(TokensPerTick);

    public void tokensUpWithAd() => AddTokens(TokensPerAd);

    /// <summary>
    /// Leaves the match from the owner's HUD through the return scene; other copies do nothing. A host with other
    /// players first hands the match over to one of them, so it goes on without this player.
    /// </summary>
    public void returntolobby()
    {
        if (!IsOwner) return;
        if (Engine.FindObjectOfType<ServerManager>() is { } server) server.LeaveMatch();
        else MatchExit.Leave(Engine);
    }

    // The wallet is found afresh each time: the match scene's manager is replaced whenever the scene loads again.
    private void AddTokens(int tokens)
    {
        var wallet = Engine.FindObjectOfType<ADManage>();
        wallet?.Earn(tokens);
    }

    /// <summary>Enables or disables the gun's controls on <see cref="armsGO"/>.</summary>
    private void SetGunControls(bool enabled)
    {
        var gun = armsGO?.GetComponent<AutomaticGunScriptVrel>();
        if (gun is not null) gun.ACTIVE = enabled;
    }
}
