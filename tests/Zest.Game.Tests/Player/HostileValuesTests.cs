/*
 * Lets one client write unusable poses, names and character numbers into its own replicated state
 * and checks what the other peers show. The pose and character tests first establish a good value,
 * because the expected result is that copies keep it. Now and Pose give the pose test direct
 * access to the replicated variable, past the owner's normal movement code.
 */
using System.Numerics;
using System.Reflection;
using Zest.Game.Player;
using Zest.Game.Tests.Fixtures;
using Zest.Net;

namespace Zest.Game.Tests.Player;

/// <summary>What other peers make of values that a broken or hostile player writes on its own object.</summary>
public sealed class HostileValuesTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// Covers not-a-number, infinity, finite but huge values, and a single axis that is too far out
    /// while the others are fine.
    /// </summary>
    public static TheoryData<float, float, float> BadPositions => new()
    {
        { float.NaN, 1f, 0f },
        { 0f, float.PositiveInfinity, 0f },
        { 1e30f, 0f, 1e30f },
        { 0f, 0f, -2e6f },
    };

    [Theory]
    [MemberData(nameof(BadPositions))]
    public void A_pose_that_is_not_a_number_or_out_of_any_world_is_dropped_and_the_last_good_one_kept(float x, float y, float z)
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        // A third peer shows that the bad pose does no harm on another client either, not just on
        // the host.
        var third = _match.AddClientByFindMatch();
        var clientId = client.Network.LocalClientId;
        _match.Run(1f);
        // From here on the client's object carries only what it writes by hand, as a hostile peer's would.
        client.LocalPlayer.GameObject.GetComponent<ClientNetworkTransform>()!.Enabled = false;
        var good = new Vector3(3f, 1f, -2f);
        Pose(client.LocalPlayer).Value = new TimedPose(good, Quaternion.Identity, Now(client), false);
        _match.Run(1f);

        Pose(client.LocalPlayer).Value = new TimedPose(new Vector3(x, y, z), Quaternion.Identity, Now(client), false);
        _match.Run(0.5f);
        // Position and rotation are broken in separate writes, so a check that looks only at the
        // position would let this one through.
        Pose(client.LocalPlayer).Value = new TimedPose(good, new Quaternion(float.NaN, 0f, 0f, 1f), Now(client), false);
        _match.Run(0.5f);

        foreach (var peer in new[] { host, third })
        {
            var copy = peer.Players[clientId].Transform;
            // A comparison with NaN is false, so a copy that took over a NaN position fails here
            // too.
            Assert.True(Vector3.Distance(good, copy.Position) < 0.05f, $"shown at {copy.Position}");
            Assert.True(float.IsFinite(copy.Rotation.LengthSquared()), $"turned to {copy.Rotation}");
        }
    }

    /// <summary>
    /// Only the invisible characters go: the first row loses the direction mark, the escape and the
    /// null, while the printable "[31m" stays. The last row guards against stripping too much, such
    /// as accents or the surrogate pair of an emoji.
    /// </summary>
    [Theory]
    [InlineData("Ev\u202Eil\u001b[31m\0Bob", "Evil[31mBob")]
    [InlineData("line\nbreak\u2028\u2066iso\u2069", "linebreakiso")]
    [InlineData("Zoë 🍋", "Zoë 🍋")]
    public void A_name_shows_without_control_characters_or_direction_marks(string stored, string shown)
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var clientId = client.Network.LocalClientId;

        // The name goes into the client's stored settings, so the run has to be long enough for
        // the owner to pick it up and replicate it.
        client.Engine.Settings.SetString("name", stored);
        _match.Run(2.2f);

        Assert.Equal(shown, host.Players[clientId].playerName.Text);
        Assert.Equal(shown, client.Players[clientId].playerName.Text);
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(6)]
    [InlineData(int.MaxValue)]
    public void A_character_number_outside_the_table_is_ignored(int hostile)
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var clientId = client.Network.LocalClientId;
        client.LocalPlayer.selectChar2();
        _match.Run(0.6f);

        client.LocalPlayer.charNumber.Value = hostile;
        _match.Run(0.6f);

        var copy = host.Players[clientId];
        // The raw number does arrive on the host's copy; what is refused is applying it, so
        // Character and the visible mesh stay with pick 2.
        Assert.Equal(hostile, copy.charNumber.Value);
        Assert.Equal(2, copy.Character);
        Assert.True(copy.speedMesh.Enabled);
        Assert.False(copy.chickenMesh.Enabled);
    }

    /// <summary>The owner's replicated pose, written as a hostile peer would write the bytes, not through its body.</summary>
    private static ushort Now(MatchPeer peer) => TimedPose.StampOf(peer.Engine.Time.RealTime);

    /// <summary>
    /// The field is found by its name at run time, so renaming it breaks this helper without a
    /// compile error. The lookup uses NetworkTransform itself because reflection does not find a
    /// base class's private fields through a derived type.
    /// </summary>
    private static NetworkVariable<TimedPose> Pose(PlayerNetwork player)
    {
        var transform = player.GameObject.GetComponent<ClientNetworkTransform>()!;
        var variable = typeof(NetworkTransform).GetField("_pose", BindingFlags.NonPublic | BindingFlags.Instance)!;
        return (NetworkVariable<TimedPose>)variable.GetValue(transform)!;
    }
}
