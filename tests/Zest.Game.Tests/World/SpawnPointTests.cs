using System.Numerics;
using Zest.Game.Content;
using Zest.Game.Player;

namespace Zest.Game.Tests.World;

public sealed class SpawnPointTests
{
    [Fact]
    public void No_spawn_point_lies_in_the_cars_lane_and_no_two_players_share_one()
    {
        // The car drives along +x from its marker on the level; its lane is its width plus a player on each side.
        using var engine = new Zest.Engine.Engine(new Zest.Engine.EngineOptions { Seed = 1 });
        engine.Scenes.Register(0, "Level", scene => Level.Build(scene));
        engine.Scenes.Load(0);
        engine.Tick(0.02f);
        var carSpawn = engine.FindWithTag(Zest.Game.World.BugattiMove.SpawnTag)!.Transform.Position;
        var laneHalfWidth = CarTemplate.BodySize.X / 2f + 0.4f + 0.5f;

        var points = Enumerable.Range(0, 8).Select(id => PlayerSpawnPlacement.PointFor((ulong)id, Vector3.Zero, 6f)).ToArray();

        Assert.All(points, p => Assert.True(MathF.Abs(p.Z - carSpawn.Z) > laneHalfWidth, $"spawn point {p} is in the car's lane"));
        Assert.Equal(points.Length, points.Select(p => (MathF.Round(p.X, 2), MathF.Round(p.Z, 2))).Distinct().Count());
        // The second player still starts opposite the first.
        Assert.Equal(Vector3.Zero, (points[0] + points[1]) / 2f, new Fixtures.Vector3Comparer(1e-3f));
    }
}
