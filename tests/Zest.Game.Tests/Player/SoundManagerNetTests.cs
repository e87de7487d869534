/*
 * Checks which clips a player's sound board holds and on which peers they start. Most tests call a
 * play method on the owner's board inside Do, step enough frames for the call to travel, and then
 * read the play counts or the clip on each peer's copy of that board. A play count records starts
 * and not what a listener hears: on the host one call can start a clip twice, once in the server
 * body and once in the client body.
 */
using Zest.Engine.Audio;
using Zest.Game.Player;
using Zest.Game.Tests.Fixtures;

namespace Zest.Game.Tests.Player;

/// <summary>The sound board: chat clips that follow the character, random clips, and who hears the gun.</summary>
public sealed class SoundManagerNetTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    private static SoundManagerNet Board(PlayerNetwork player) => player.GetComponentInChildren<SoundManagerNet>()!;

    /// <summary>
    /// Character n uses the fields numbered n + 1, in button order, so character 3 gives c4_1, c4_2
    /// and c4_3. Any number outside 0 to 4 falls through to the sixth set, so callers should pass
    /// only 0 to 5.
    /// </summary>
    private static AudioClip?[] ChatClips(SoundManagerNet b, int character) => character switch
    {
        0 => [b.c1_1, b.c1_2, b.c1_3],
        1 => [b.c2_1, b.c2_2, b.c2_3],
        2 => [b.c3_1, b.c3_2, b.c3_3],
        3 => [b.c4_1, b.c4_2, b.c4_3],
        4 => [b.c5_1, b.c5_2, b.c5_3],
        _ => [b.c6_1, b.c6_2, b.c6_3],
    };

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_copy_takes_the_chat_clips_of_the_players_character_including_4_and_5(int character)
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var clientId = client.Network.LocalClientId;
        _match.Run(0.6f);

        client.Do(() => client.LocalPlayer.charNumber.Value = character);
        _match.Run(0.6f);

        foreach (var board in new[] { Board(host.Players[clientId]), Board(client.LocalPlayer) })
        {
            var expected = ChatClips(board, character);
            Assert.Equal(expected, [board.so.sound1, board.so.sound2, board.so.sound3]);
        }
        // Six characters with three clips each must be 18 different clips. If two sets shared one,
        // the comparison above could pass with the wrong character's clips.
        Assert.Equal(18, Enumerable.Range(0, 6).SelectMany(c => ChatClips(Board(client.LocalPlayer), c)).Distinct().Count());
    }

    [Fact]
    public void A_character_number_out_of_the_table_leaves_the_clips_as_they_were()
    {
        var host = _match.AddHost();
        _match.Run(0.6f);
        var board = Board(host.LocalPlayer);
        // Moves off the starting character first, so the clips found at the end are those of
        // character 3 and not simply the ones the board began with.
        host.Do(() => host.LocalPlayer.charNumber.Value = 3);
        _match.Run(0.6f);

        host.Do(() => host.LocalPlayer.charNumber.Value = 9);
        _match.Run(0.6f);

        Assert.Same(board.c4_2, board.so.sound2);
    }

    [Fact]
    public void Chat_button_2_of_a_player_on_character_3_plays_c4_2_on_chat_source_2_on_every_peer()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var clientId = client.Network.LocalClientId;
        client.Do(() => client.LocalPlayer.selectChar3());
        // Gives the selection time to reach both peers and the boards time to take the new clips
        // before the button is pressed.
        _match.Run(1.2f);

        client.Do(() => Board(client.LocalPlayer).playS2());
        _match.Step(8); // the client's tick (4 frames), then the host's (3)

        foreach (var board in new[] { Board(host.Players[clientId]), Board(client.LocalPlayer) })
        {
            Assert.True(board.chatAud2!.IsPlaying);
            Assert.Same(board.c4_2, board.chatAud2.Clip);
            // The first source must stay silent, which shows that a button drives only its own
            // source.
            Assert.False(board.chatAud1!.IsPlaying);
        }
    }

    [Fact]
    public void The_hosts_shot_is_heard_on_every_peer_and_a_clients_shot_only_on_the_host()
    {
        var host = _match.AddHost();
        var first = _match.AddClientByFindMatch();
        var second = _match.AddClientByFindMatch();
        _match.Run(0.5f);
        var hostId = host.Network.LocalClientId;
        var firstId = first.Network.LocalClientId;
        // Counts starts on one peer's copy of the owner's board; the same shot has a separate
        // count on each peer.
        int Shots(MatchPeer peer, ulong owner) => Board(peer.Players[owner]).shootAudioSource!.PlayCount;

        var before = (host: Shots(host, hostId), first: Shots(first, hostId), second: Shots(second, hostId));
        host.Do(() => Board(host.LocalPlayer).playgun());
        _match.Step(3);
        // The host runs the server body and then the client body: the same clip started twice, heard once.
        Assert.Equal(before.host + 2, Shots(host, hostId));
        Assert.Equal(before.first + 1, Shots(first, hostId));
        Assert.Equal(before.second + 1, Shots(second, hostId));

        var onHost = Shots(host, firstId);
        var onSecond = Shots(second, firstId);
        var onItself = Shots(first, firstId);
        first.Do(() => Board(first.LocalPlayer).playgun());
        _match.Step(5); // a client ticks every 4 frames
        Assert.Equal(onHost + 1, Shots(host, firstId));
        // No change here means the host does not pass a client's shot on to the other clients.
        Assert.Equal(onSecond, Shots(second, firstId));
        // The gun itself plays the shot on its own peer; the board does not.
        Assert.Equal(onItself, Shots(first, firstId));
    }

    [Fact]
    public void A_random_clip_from_a_list_of_one_is_always_entry_0_on_source_0()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var clientId = client.Network.LocalClientId;
        _match.Run(0.5f);
        // Both copies are shortened alike, because the client draws the index while the host looks
        // it up in its own list. The former entry 2 becomes entry 0, the only index left to draw.
        foreach (var board in new[] { Board(host.Players[clientId]), Board(client.LocalPlayer) })
        {
            board.randomSoundClips = [board.randomSoundClips[2]];
            board.randomSound = [board.randomSound[0]];
        }

        for (var i = 0; i < 3; i++)
        {
            client.Do(() => Board(client.LocalPlayer).playran());
            _match.Step(5);
            Assert.Equal(0, Board(client.LocalPlayer).randomNum.Value);
        }
        // Three calls with two starts each on the host make the six expected below.
        var heard = Board(host.Players[clientId]).randomSound[0]!;
        // On the host the server body and then the client body start it: twice a call, heard once from the start.
        Assert.Equal(6, heard.PlayCount);
        Assert.Same(Board(host.Players[clientId]).randomSoundClips[0], heard.Clip);
    }

    [Fact]
    public void A_random_clip_index_beyond_the_list_plays_nothing()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var clientId = client.Network.LocalClientId;
        _match.Run(0.5f);
        var board = Board(client.LocalPlayer);
        // Only the client's list is doubled, so it draws from twice as many indexes as the host
        // has clips, and about half the draws point past the end of the host's list.
        board.randomSoundClips = [.. board.randomSoundClips, .. board.randomSoundClips];

        client.Do(() => board.randomNum.Value = 0);
        var remote = Board(host.Players[clientId]);
        var before = remote.randomSound.Sum(s => s!.PlayCount);
        var known = 0;
        var unknown = 0;
        for (var i = 0; i < 12; i++)
        {
            client.Do(board.playran);
            // A tap every 0.4 s, as a player might: faster, the host's rate limit on the sound board would refuse some.
            _match.Run(0.4f);
            // Sorts each draw by the host's list length, since the host decides whether there is a
            // clip to play.
            if (board.randomNum.Value < remote.randomSoundClips.Length) known++;
            else unknown++;
        }

        // Guards against a run that never tests the case. With even draws, all twelve landing in
        // the host's half has a chance of about 1 in 4096.
        Assert.True(unknown > 0, "no draw fell beyond the host's list");
        // A known index starts its clip twice on the host and an unknown one not at all: 5 known
        // and 7 unknown draws would give 10 starts.
        Assert.Equal(2 * known, remote.randomSound.Sum(s => s!.PlayCount) - before);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("does not exist; nothing plays"));
    }
}
