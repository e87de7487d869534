using Zest.Engine.Audio;
using Zest.Net;

namespace Zest.Game.Player;

/// <summary>
/// The networked sound board on the player's arms: chat clips that follow the character, random clips, and the
/// gun's shot, aim and reload sounds, each played on the other peers' copies of this player through a server call
/// (plays on the server's copy) and a client call (plays on every client's copy). Only the player who owns the
/// object may make its server calls, each at a rate a little above what play needs (<see cref="PlayerCallLimits"/>);
/// the networking layer refuses the rest before a body runs.
/// </summary>
public class SoundManagerNet : NetworkBehaviour
{
    public const uint PlayRandomServerRpcId = 2276150146;
    public const uint PlayRandomClientRpcId = 1555226273;
    public const uint PlaySo1ServerRpcId = 317691016;
    public const uint PlaySo2ServerRpcId = 1464316959;
    public const uint PlaySo3ServerRpcId = 1414879194;
    public const uint PlaySo1ClientRpcId = 1703833288;
    public const uint PlaySo2ClientRpcId = 2531402325;
    public const uint PlaySo3ClientRpcId = 1606072483;
    public const uint GunSoundServerRpcId = 961773761;
    public const uint GunsoundClientRpcId = 1080633807;
    public const uint AimSoundServerRpcId = 881829485;
    public const uint AimsoundClientRpcId = 3027061863;
    public const uint ReloadSoundServerRpcId = 476912287;
    public const uint ReloadsoundClientRpcId = 3401965278;

    public AudioSource mainAudioSource = null!;
    public AudioSource shootAudioSource = null!;
    public AudioSource?[] randomSound = [];
    public AudioClip?[] randomSoundClips = [];
    public NetworkVariable<int> randomNum = new(0, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Owner);
    public soundToUse so = new();
    public AudioClip? c1_1, c1_2, c1_3;
    public AudioClip? c2_1, c2_2, c2_3;
    public AudioClip? c3_1, c3_2, c3_3;
    public AudioClip? c4_1, c4_2, c4_3;
    public AudioClip? c5_1, c5_2, c5_3;
    public AudioClip? c6_1, c6_2, c6_3;
    public AudioSource chatAud1 = null!, chatAud2 = null!, chatAud3 = null!;
    public PlayerNetwork pn = null!;
    public soundClips SoundClips = new();

    /// <summary>The three chat clips of the current character.</summary>
    public sealed class soundToUse
    {
        public AudioClip? sound1;
        public AudioClip? sound2;
        public AudioClip? sound3;
    }

    /// <summary>The gun's sounds as the other peers hear them.</summary>
    public sealed class soundClips
    {
        public AudioClip? shootSound;
        public AudioClip? reloadSoundOutOfAmmo;
        public AudioClip? aimSound;
    }

    private ServerRpc<int> _playRandomServer = null!;
    private ClientRpc<int> _playRandomClient = null!;
    private readonly ServerRpc[] _chatServer = new ServerRpc[3];
    private readonly ClientRpc[] _chatClient = new ClientRpc[3];
    private ServerRpc _gunServer = null!;
    private ClientRpc _gunClient = null!;
    private ServerRpc _aimServer = null!;
    private ClientRpc _aimClient = null!;
    private ServerRpc _reloadServer = null!;
    private ClientRpc _reloadClient = null!;

    protected override void RegisterRpcs(RpcTable rpcs)
    {
        _playRandomServer = rpcs.Server<int>(PlayRandomServerRpcId, playRandomServerRpcBody, RpcAccess.Owner, PlayerCallLimits.SoundBoard);
        _playRandomClient = rpcs.Client<int>(PlayRandomClientRpcId, num => PlayRandom(num));
        _chatServer[0] = rpcs.Server(PlaySo1ServerRpcId, PlaySo1ServerRpcBody, RpcAccess.Owner, PlayerCallLimits.SoundBoard);
        _chatServer[1] = rpcs.Server(PlaySo2ServerRpcId, PlaySo2ServerRpcBody, RpcAccess.Owner, PlayerCallLimits.SoundBoard);
        _chatServer[2] = rpcs.Server(PlaySo3ServerRpcId, PlaySo3ServerRpcBody, RpcAccess.Owner, PlayerCallLimits.SoundBoard);
        _chatClient[0] = rpcs.Client(PlaySo1ClientRpcId, () => PlayChat(1));
        _chatClient[1] = rpcs.Client(PlaySo2ClientRpcId, () => PlayChat(2));
        _chatClient[2] = rpcs.Client(PlaySo3ClientRpcId, () => PlayChat(3));
        _gunServer = rpcs.Server(GunSoundServerRpcId, gunSoundServerRpcBody, RpcAccess.Owner, PlayerCallLimits.ShotSounds);
        _gunClient = rpcs.Client(GunsoundClientRpcId, PlayShot);
        _aimServer = rpcs.Server(AimSoundServerRpcId, aimSoundServerRpcBody, RpcAccess.Owner, PlayerCallLimits.GunSounds);
        _aimClient = rpcs.Client(AimsoundClientRpcId, PlayAim);
        _reloadServer = rpcs.Server(ReloadSoundServerRpcId, reloadSoundServerRpcBody, RpcAccess.Owner, PlayerCallLimits.GunSounds);
        _reloadClient = rpcs.Client(ReloadsoundClientRpcId, PlayReload);
    }

    protected override void OnStart() => InvokeRepeating(nameof(adjustSound), 0.5f, 0.5f);

    /// <summary>Takes the chat clips of this copy's view of the player's character; an unknown character changes nothing.</summary>
    public void adjustSound()
    {
        if (pn is null) return;
        var set = pn.charNumber.Value switch
        {
            0 => (c1_1, c1_2, c1_3),
            1 => (c2_1, c2_2, c2_3),
            2 => (c3_1, c3_2, c3_3),
            3 => (c4_1, c4_2, c4_3),
            4 => (c5_1, c5_2, c5_3),
            5 => (c6_1, c6_2, c6_3),
            _ => ((AudioClip?, AudioClip?, AudioClip?)?)null,
        };
        if (set is not { } clips) return;
        (so.sound1, so.sound2, so.sound3) = clips;
    }

    /// <summary>Owner: picks a random clip and plays it everywhere.</summary>
    public void playran()
    {
        if (!IsOwner || randomSoundClips.Length == 0) return;
        randomNum.Value = Random.Range(0, randomSoundClips.Length);
        _playRandomServer.Send(randomNum.Value);
    }

    public void playS1() => _chatServer[0].Send();

    public void playS2() => _chatServer[1].Send();

    public void playS3() => _chatServer[2].Send();

    public void playgun()
    {
        _gunServer.Send();
        _gunClient.Send();
    }

    public void playaim()
    {
        _aimServer.Send();
        _aimClient.Send();
    }

    public void playreload()
    {
        _reloadServer.Send();
        _reloadClient.Send();
    }

    private void playRandomServerRpcBody(int num)
    {
        if (!PlayRandom(num)) return;
        _playRandomClient.Send(num);
    }

    /// <summary>Plays random clip <paramref name="num"/> on its own source; an index beyond either list plays nothing.</summary>
    private bool PlayRandom(int num)
    {
        if (num < 0 || num >= randomSoundClips.Length || num >= randomSound.Length)
        {
            Refuse($"Random sound {num} of '{GameObject.Name}' does not exist; nothing plays.");
            return false;
        }
        Play(randomSound[num], randomSoundClips[num]);
        return true;
    }

    // Named after their calls, so a refusal names the call.
    private void PlaySo1ServerRpcBody() => ChatServerBody(1);

    private void PlaySo2ServerRpcBody() => ChatServerBody(2);

    private void PlaySo3ServerRpcBody() => ChatServerBody(3);

    private void gunSoundServerRpcBody() => PlayShot();

    private void aimSoundServerRpcBody() => PlayAim();

    private void reloadSoundServerRpcBody() => PlayReload();

    private void ChatServerBody(int which)
    {
        PlayChat(which);
        _chatClient[which - 1].Send();
    }

    private void PlayChat(int which)
    {
        switch (which)
        {
            case 1: Play(chatAud1, so.sound1); break;
            case 2: Play(chatAud2, so.sound2); break;
            default: Play(chatAud3, so.sound3); break;
        }
    }

    private void PlayShot() => Play(shootAudioSource, SoundClips.shootSound);

    private void PlayAim() => Play(mainAudioSource, SoundClips.aimSound);

    private void PlayReload() => Play(mainAudioSource, SoundClips.reloadSoundOutOfAmmo);

    /// <summary>Puts the clip on the source and starts it; an empty clip plays silence, so the source is stopped.</summary>
    private static void Play(AudioSource? source, AudioClip? clip)
    {
        if (source is null) return;
        source.Clip = clip;
        if (clip is null) return;
        source.Play();
    }
}
