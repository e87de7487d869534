/*
 * Keeps one player's replicated state and the visuals drawn from it in step. The owner writes the
 * character, gun, name and header variables, while the server alone writes the player count.
 * Spawning subscribes to count changes and OnStart begins the repeating timers; each timer method
 * reads a variable and applies it to meshes, labels or hands, so a change shows at the next tick.
 * Character buttons go through SelectCharacter, which writes the variable, marks the choice and
 * closes the HUD panels after a short delay.
 */
using System.Globalization;
using System.Collections;
using Zest.Engine;
using Zest.Engine.Audio;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.Common;
using Zest.Net;

namespace Zest.Game.Player;

/// <summary>
/// The networked player: chosen character, gun out, display name, header flag and players online, shared
/// through replicated variables that every copy polls on its own timers to update its visuals.
/// </summary>
public partial class PlayerNetwork : NetworkBehaviour
{
    public static readonly Color NameGold = new(1f, 0.92156863f, 0.015686275f, 1f);

    public Label playersOnline = null!;
    public NetworkVariable<int> charNumber = new(0, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Owner);
    public NetworkVariable<bool> isgunactive = new(false, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Owner);
    public NetworkVariable<FixedString128> networkPlayerName = new(new FixedString128("Zest Player"), NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Owner);
    public NetworkVariable<int> playersnum = new(0, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);
    public GameObject? spawnedObjectTr;
    public GameObject? spawnedBugTr;
    public WorldLabel playerName = null!;
    public SkyMaterial[] skyMat = [];
    public MeshRenderer chickenMesh = null!;
    public MeshRenderer gooseMesh = null!;
    public MeshRenderer speedMesh = null!;
    public GameObject hairspeed = null!;
    public GameObject ballspeed = null!;
    /// <summary>
    /// Indexed by character number: entry 2 is lit when character 2 is picked.
    /// </summary>
    public Label[] selectedTxts = [];
    public MeshRenderer terereMesh = null!;
    public CanvasMultiFunction? canv;
    public WorldLabel vipHeader = null!;
    public NetworkVariable<bool> isVip = new(false, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Owner);
    public GameObject? spawnBug;
    public Template bugattiGO = null!;
    public GameObject handsGo = null!;
    public Template grGO = null!;
    public AudioClip?[] skyboxSFX = [];
    public AudioSource audioSFX = null!;

    protected override void OnNetworkSpawn()
    {
        reloadnames();
        // The count and its label also follow joins and leaves at once, not only at the next half-second refresh.
        playersnum.OnValueChanged += showPlayersOnline;
        // The count has server write permission, so clients only listen for its changes.
        if (IsServer)
        {
            NetworkManager!.OnClientConnectedCallback += countPlayers;
            NetworkManager.OnClientDisconnectCallback += countPlayers;
            playersnum.Value = NetworkManager.ConnectedClientsIds.Count;
        }
        // Called by hand because the subscription reports later changes, not the value already
        // there at spawn.
        showPlayersOnline(0, playersnum.Value);
    }

    /// <summary>
    /// Undoes the subscriptions made at spawn, so a despawned player is not called back. Removing a
    /// handler that was never added does nothing in C#, so the server callbacks need no IsServer
    /// check.
    /// </summary>
    protected override void OnNetworkDespawn()
    {
        playersnum.OnValueChanged -= showPlayersOnline;
        if (NetworkManager is { } manager)
        {
            manager.OnClientConnectedCallback -= countPlayers;
            manager.OnClientDisconnectCallback -= countPlayers;
        }
    }

    private void countPlayers(ulong _)
    {
        // Reads the whole count again instead of adding or subtracting one, so a missed or
        // repeated callback cannot make it drift.
        if (IsServer && IsSpawned) playersnum.Value = NetworkManager!.ConnectedClientsIds.Count;
    }

    private void showPlayersOnline(int _, int count) =>
        playersOnline.Text = "Players Online: " + count.ToString(CultureInfo.InvariantCulture);

    protected override void OnStart()
    {
        // Every copy runs these timers, not just the owner's, because they are what makes a remote
        // player's changes visible here.
        InvokeRepeating(nameof(reloadpl), 0.5f, 0.5f);
        InvokeRepeating(nameof(checkGn), 0.2f, 0.1f);
        InvokeRepeating(nameof(reloadnames), 1f, 1f);
        InvokeRepeating(nameof(checkChar), 0.5f, 0.5f);
        if (!IsOwner) return;

        // Marks character 0, the variable's initial value, and leaves the panels open.
        disableallTxt(0f, false);
        // The owner check above has already returned for other players' objects, so on a host this
        // runs for the host's own player only.
        if (IsHost || IsServer) SpawnCarAtMatchStart();
        vipHeader.GameObject.SetActive(false);
    }

    /// <summary>
    /// Draws the current values first and lets the owner write afterwards. A name changed in the
    /// settings is therefore written at the next one-second tick and reaches the owner's own tag a
    /// tick later, after up to about two seconds.
    /// </summary>
    public void reloadnames()
    {
        playerName.Text = DisplayName.Clean(networkPlayerName.Value.ToString());
        if (isVip.Value)
        {
            vipHeader.GameObject.SetActive(true);
            playerName.Color = NameGold;
        }
        else
        {
            vipHeader.GameObject.SetActive(false);
            playerName.Color = Color.White;
        }
        if (!IsOwner) return;

        networkPlayerName.Value = new FixedString128(Settings.Get(GameSettings.PlayerName));
        isVip.Value = true;
    }

    /// <summary>Characters a player can pick; a number outside them comes from a broken or hostile peer.</summary>
    public const int CharacterCount = 6;

    /// <summary>
    /// The character this copy plays as: the latest <see cref="charNumber"/> that names one of the characters,
    /// so whatever indexes by character (models, sound sets) never meets a number outside the table.
    /// </summary>
    public int Character { get; private set; }

    /// <summary>
    /// A number outside 0 to 5 changes nothing: with 2 showing, a received 7 leaves Character at 2,
    /// and no case matches, so the speed model stays on.
    /// </summary>
    public void checkChar()
    {
        if (charNumber.Value is >= 0 and < CharacterCount) Character = charNumber.Value;
        switch (charNumber.Value)
        {
            case 0: ShowCharacter(chicken: true, goose: false, speed: false, terere: false); break;
            case 1: ShowCharacter(chicken: false, goose: true, speed: false, terere: false); break;
            case 2: ShowCharacter(chicken: false, goose: false, speed: true, terere: false); break;
            case 3: ShowCharacter(chicken: false, goose: false, speed: false, terere: true); break;
            case 4: ShowCharacter(chicken: false, goose: false, speed: false, terere: false, extra: 0); break;
            case 5: ShowCharacter(chicken: false, goose: false, speed: false, terere: false, extra: 1); break;
        }
    }

    /// <summary>The models of characters 4 and 5, which have looks of their own.</summary>
    public MeshRenderer?[] extraMeshes = [];

    /// <summary>
    /// Sets every model on each call, so the previous one needs no separate hiding. Characters 4
    /// and 5 pass extra 0 and 1 as indexes into extraMeshes; the default -1 equals no index and
    /// turns all of those off. Null entries are skipped.
    /// </summary>
    private void ShowCharacter(bool chicken, bool goose, bool speed, bool terere, int extra = -1)
    {
        for (var i = 0; i < extraMeshes.Length; i++)
        {
            if (extraMeshes[i] is { } mesh) mesh.Enabled = i == extra;
        }
        chickenMesh.Enabled = chicken;
        gooseMesh.Enabled = goose;
        speedMesh.Enabled = speed;
        terereMesh.Enabled = terere;
        hairspeed.SetActive(speed);
        ballspeed.SetActive(speed);
    }

    /// <summary>Shows the gun-holding hands while the player has the gun out.</summary>
    public void checkGn() => handsGo?.SetActive(isgunactive.Value);

    public void selectChar0() => SelectCharacter(0);
    public void selectChar1() => SelectCharacter(1);
    public void selectChar2() => SelectCharacter(2);
    public void selectChar3() => SelectCharacter(3);
    public void selectChar4() => SelectCharacter(4);
    public void selectChar5() => SelectCharacter(5);

    /// <summary>
    /// Only the owner may write the variable. The model itself changes when checkChar next runs,
    /// within about half a second.
    /// </summary>
    private void SelectCharacter(int number)
    {
        if (!IsOwner) return;
        charNumber.Value = number;
        disableallTxt(charNumber.Value, true);
    }

    /// <summary>
    /// Lights the label whose index equals the number and hides the rest; a number matching no
    /// index hides them all.
    /// </summary>
    public void disableallTxt(float selected, bool autoClose)
    {
        for (var i = 0; i < selectedTxts.Length; i++) selectedTxts[i].GameObject.SetActive(i == selected);
        Log.Debug(selected.ToString(CultureInfo.InvariantCulture));
        if (autoClose) StartSequence(delayClose());
    }

    /// <summary>
    /// The wait leaves the newly lit label visible for a moment. Closing everything also puts the
    /// gun away if the gun panel was open.
    /// </summary>
    public IEnumerator delayClose()
    {
        yield return Wait.Seconds(0.2f);
        canv?.closeAll();
    }

    /// <summary>
    /// Redraws the label even when the count has not changed; if the server's write below changes
    /// it, the subscribed handler redraws it again.
    /// </summary>
    public void reloadpl()
    {
        showPlayersOnline(0, playersnum.Value);
        if (IsServer) playersnum.Value = NetworkManager!.ConnectedClientsIds.Count;
    }
}
