/*
 * Checks that the match level holds the tagged objects, colliders and lighting the game depends
 * on, and that leaving a match reloads it cleanly. Each test case gets a new MatchPeers, adds the
 * peers it needs and inspects their engines; the last test also runs time forward so that the
 * peers can connect and change scenes.
 */
using Zest.Engine.Physics;
using Zest.Game.Control;
using Zest.Game.Tests.Fixtures;

namespace Zest.Game.Tests.Content;

public sealed class MatchSceneTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    [Theory]
    [InlineData("BombSite", 2)]
    [InlineData("startbug", 1)]
    [InlineData("MainCamera", 0)]
    public void The_level_carries_the_tagged_objects_the_game_looks_for(string tag, int count)
    {
        var peer = _match.AddPeer();

        Assert.Equal(count, peer.Engine.FindAllWithTag(tag).Count);
    }

    [Theory]
    [InlineData("Target")]
    [InlineData("ExplosiveBarrel")]
    public void The_level_has_a_few_targets_and_barrels_that_can_be_hit(string tag)
    {
        var peer = _match.AddPeer();

        var tagged = peer.Engine.FindAllWithTag(tag);
        // The level may be rearranged within this range; the lower bound also keeps the check
        // below from passing on an empty list.
        Assert.InRange(tagged.Count, 2, 10);
        Assert.All(tagged, o => Assert.NotNull(o.GetComponent<Collider>()));
    }

    [Fact]
    public void Bomb_sites_are_trigger_volumes_and_the_sun_lights_the_scene()
    {
        var peer = _match.AddPeer();

        // A trigger reports overlap without blocking, so players can walk into the site.
        Assert.All(peer.Engine.FindAllWithTag("BombSite"), o => Assert.True(o.GetComponent<Collider>()!.IsTrigger));
        Assert.NotNull(peer.Engine.Render.Sun);
        Assert.True(peer.Server.dronecam.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Leaving_a_match_passes_through_the_return_scene_to_a_fresh_lobby_and_the_host_sees_it()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(1.1f);
        // Keeps the object of the old scene, so that its destruction can later prove the level was
        // loaded anew.
        var exit = client.Server.exit;

        client.Do(() => Zest.Game.Session.MatchExit.Leave(client.Engine));
        _match.Step(2);
        // Assert.Single also requires that the match scene is gone, not just that the return scene
        // has been added.
        Assert.Equal(Zest.Game.GameSetup.ReturnSceneName, Assert.Single(client.Engine.Scenes.Loaded).Name);
        Assert.NotNull(client.Engine.FindObjectOfType<reloadd>());

        _match.Run(1.1f);
        Assert.Equal(Zest.Game.GameSetup.MatchSceneName, Assert.Single(client.Engine.Scenes.Loaded).Name);
        Assert.True(exit.IsDestroyed);
        // Server is read again here and gives the object of the new scene, with its menu showing.
        Assert.True(client.Server.menuCanv.ActiveSelf);
        Assert.False(client.Network.IsListening);
        // The host has dropped the leaver, and its on-screen count has followed.
        Assert.Single(host.Players);
        Assert.Equal("Players Online: 1", host.LocalPlayer.playersOnline.Text);
    }
}
