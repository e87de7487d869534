/*
 * Checks how animator parameters, triggers and played states travel between peers when the owner
 * of an object drives its animation. Each player is spawned from a template that carries an
 * Animator and an OwnerAnimator, so every peer holds a copy of every player's animator. Tests
 * change one copy, step the network a few frames and read the copies elsewhere. The rest covers
 * late joiners and the limits on how often changes are sent.
 */
using Zest.Engine;
using Zest.Engine.Animation;

namespace Zest.Net.Tests;

/// <summary>The game's synchroniser: the owner drives the animation.</summary>
public sealed class OwnerAnimator : NetworkAnimator
{
    /// <summary>
    /// Returning false gives authority to the owning client; changes made on the host's copy of a
    /// client's object are then not sent.
    /// </summary>
    protected override bool OnIsServerAuthoritative() => false;
}

public sealed class NetworkAnimatorTests : IDisposable
{
    /// <summary>
    /// One definition serves all peers, so names and states agree everywhere, while each Animator
    /// keeps its own current values.
    /// </summary>
    private static readonly AnimatorController Controller = BuildController();

    private static readonly Template Dancer = new("Dancer", root =>
    {
        root.AddComponent<NetworkObject>();
        root.AddComponent<Animator>().Controller = Controller;
        root.AddComponent<OwnerAnimator>();
    });

    /// <summary>
    /// The callback puts the dancer in place as the player template in each peer's scene, so that
    /// joining is enough to spawn one.
    /// </summary>
    private readonly NetworkPeers _net = new(scene => scene.Engine.FindObjectOfType<NetworkManager>()!.PlayerTemplate = Dancer);

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Jumping and Wave return to Idle by themselves after 0.5 and 2 seconds, so a test has to look
    /// for them before they run out. Jump can interrupt any state, Wave included.
    /// </summary>
    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Dancer").AddFloat("Speed").AddBool("Crouch").AddTrigger("Jump");
        var layer = c.BaseLayer;
        layer.AddState("Idle", 1f, loop: true);
        layer.AddState("Jumping", 0.5f, next: "Idle");
        layer.AddState("Wave", 2f, next: "Idle");
        layer.AnyStateTo("Jumping").WhenTriggered("Jump");
        return c;
    }

    /// <summary>
    /// Single throws unless the peer holds exactly one animator for that owner, so a missing or
    /// doubled player fails here. The host's own id is 0.
    /// </summary>
    private static Animator AnimatorOf(Peer peer, ulong owner) =>
        peer.Engine.FindObjectsOfType<OwnerAnimator>().Single(a => a.OwnerClientId == owner).Animator!;

    [Fact]
    public void TheOwnersParametersTriggersAndPlayedStatesReachEveryOtherPeer()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var b = _net.StartClient();
        var owner = a.Manager.LocalClientId;
        var mine = AnimatorOf(a, owner);

        mine.SetFloat("Speed", 3.5f);
        mine.SetBool("Crouch", true);
        mine.Play("Wave", 0, 0.25f);
        _net.Step(4);

        // The host gets the change straight from the owner, while the other client can only get it
        // through the host, so both legs are checked.
        foreach (var peer in new[] { host, b })
        {
            var copy = AnimatorOf(peer, owner);
            Assert.Equal(3.5f, copy.GetFloat("Speed"));
            Assert.True(copy.GetBool("Crouch"));
            Assert.True(copy.IsInState(0, "Wave"));
        }

        mine.SetTrigger("Jump");
        _net.Step(4);
        Assert.True(AnimatorOf(b, owner).IsInState(0, "Jumping"));
        Assert.True(AnimatorOf(host, owner).IsInState(0, "Jumping"));
    }

    [Fact]
    public void WithTheOwnerInChargeChangesMadeOnOtherCopiesAreNotSent()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var b = _net.StartClient();
        var owner = a.Manager.LocalClientId;

        AnimatorOf(host, owner).SetFloat("Speed", 9f);
        AnimatorOf(b, owner).Play("Wave");
        _net.Step(4);

        Assert.Equal(0f, AnimatorOf(a, owner).GetFloat("Speed"));
        // The host's change must not reach the other client either, although the host is the one
        // that passes the owner's changes on.
        Assert.Equal(0f, AnimatorOf(b, owner).GetFloat("Speed"));
        Assert.True(AnimatorOf(a, owner).IsInState(0, "Idle"));
        Assert.True(AnimatorOf(host, owner).IsInState(0, "Idle"));
    }

    [Fact]
    public void TheHostsOwnAnimationReachesClients()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();

        AnimatorOf(host, 0).SetFloat("Speed", 1.25f);
        AnimatorOf(host, 0).Play("Wave");
        _net.Step(4);

        Assert.Equal(1.25f, AnimatorOf(a, 0).GetFloat("Speed"));
        Assert.True(AnimatorOf(a, 0).IsInState(0, "Wave"));
    }

    [Fact]
    public void ALateJoinerSeesTheCurrentParametersAndStates()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var owner = a.Manager.LocalClientId;
        AnimatorOf(a, owner).SetBool("Crouch", true);
        AnimatorOf(a, owner).SetFloat("Speed", 2f);
        AnimatorOf(a, owner).Play("Wave");
        _net.Step(4);

        // No step follows, so the current values and state must have arrived by the time
        // StartClient returns. The changes were made before this client existed and cannot reach
        // it as ordinary updates.
        var late = _net.StartClient();

        var copy = AnimatorOf(late, owner);
        Assert.True(copy.GetBool("Crouch"));
        Assert.Equal(2f, copy.GetFloat("Speed"));
        Assert.True(copy.IsInState(0, "Wave"));
        // The host's dancer was never touched, so this shows that the state was applied to the
        // right object only.
        Assert.True(AnimatorOf(late, 0).IsInState(0, "Idle"));
    }

    [Fact]
    public void FloatsTravelAtMostOnceATick()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        // Counting starts after the join, so the packets of the handshake are left out.
        var packets = _net.Network.CountCarrying(a.Transport);
        var mine = AnimatorOf(a, a.Manager.LocalClientId);

        for (var i = 0; i < 60; i++)
        {
            mine.SetFloat("Speed", i);
            _net.Step();
        }

        // Sixty changes in sixty frames give about thirty packets: one tick comes to about two
        // frames, and changes within a tick are merged into the latest value.
        Assert.InRange(packets(), 28, 32);
        _net.Step(4);
        // The last value must still arrive after the changes stop, or a copy would be left with an
        // outdated speed.
        Assert.Equal(59f, AnimatorOf(host, a.Manager.LocalClientId).GetFloat("Speed"));
    }

    [Fact]
    public void AFloodOfPlayedStatesAndTriggersReachesTheOthersOnlyAtTheCallsRates()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var b = _net.StartClient();
        var owner = a.Manager.LocalClientId;
        var mine = AnimatorOf(a, owner);
        var played = 0;
        var jumped = 0;
        // The counts are taken on the other client, so they show what is left after both the
        // sender and the host have applied their limits.
        AnimatorOf(b, owner).StatePlayed += (_, state, _) => { if (state == "Wave") played++; };
        AnimatorOf(b, owner).ParameterChanged += name => { if (name == "Jump") jumped++; };

        // A client that calls through its own animator far faster than any play does: 16 plays and triggers a frame.
        for (var frame = 0; frame < 60; frame++)
        {
            for (var i = 0; i < 16; i++)
            {
                mine.Play("Wave", 0, 0f);
                mine.ResetTrigger("Jump");
                mine.SetTrigger("Jump");
            }
            _net.Step();
        }
        _net.Step(4);

        // The limit lets a burst through at once and then a steady rate, here allowed for 1.2
        // seconds. With a burst of 5 and 10 a second, for example, that would be 5 + 12 = 17,
        // against 960 plays requested.
        var most = (int)(NetworkAnimator.OwnerEventRate.Burst + NetworkAnimator.OwnerEventRate.PerSecond * 1.2f);
        Assert.InRange(played, 1, most);
        Assert.InRange(jumped, 1, most);
        // Plays and triggers alternate, so either may be the last to get through; both are valid
        // ends.
        Assert.True(AnimatorOf(host, owner).IsInState(0, "Wave") || AnimatorOf(host, owner).IsInState(0, "Jumping"));
    }
}
