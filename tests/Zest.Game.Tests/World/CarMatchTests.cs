using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Game.Control;
using Zest.Game.World;
using Zest.Game.Tests.Fixtures;

namespace Zest.Game.Tests.World;

/// <summary>The host's car in a match: where each peer shows it while it drives and after its resets, and players against it.</summary>
public sealed class CarMatchTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    private static BugattiMove Car(MatchPeer peer) =>
        Assert.Single(peer.Engine.FindObjectsOfType<BugattiMove>(), c => !c.IsDestroyed);

    private (MatchPeer Host, MatchPeer Client) Match()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.RunUntil(() => client.Engine.FindObjectsOfType<BugattiMove>().Any(), 2f, "the car did not reach the client");
        return (host, client);
    }

    /// <summary>Steps frame by frame and returns the largest distance between the two peers' cars on the way.</summary>
    private float Drive(MatchPeer host, MatchPeer client, float seconds)
    {
        var worst = 0f;
        for (var i = 0; i < (int)(seconds * 60f); i++)
        {
            _match.Step();
            worst = MathF.Max(worst, Vector3.Distance(Car(host).Transform.Position, Car(client).Transform.Position));
        }
        return worst;
    }

    [Fact]
    public void The_car_drives_along_x_from_its_spawn_and_the_client_shows_it_where_the_host_has_it()
    {
        var (host, client) = Match();
        var car = Car(host);
        var spawn = host.Engine.FindWithTag(BugattiMove.SpawnTag)!.Transform.Position;
        Assert.InRange(new Vector2(car.Transform.Position.X - spawn.X, car.Transform.Position.Z - spawn.Z).Length(), 0f, 0.5f);
        Assert.True(Car(client).rb!.IsKinematic);
        Assert.False(car.rb!.IsKinematic);

        Drive(host, client, 1.5f);
        var from = car.Transform.Position;
        var worst = Drive(host, client, 2f);
        var speed = (car.Transform.Position.X - from.X) / 2f;

        Assert.InRange(speed, 3f, 9f);
        // Pushed along x; the ground's friction lets it wander sideways a little.
        Assert.InRange(MathF.Abs(car.Transform.Position.Z - from.Z), 0f, speed * 2f * 0.3f);
        Assert.InRange(worst, 0f, 0.5f);
    }

    [Fact]
    public void Driving_from_its_spawn_on_open_ground_the_car_keeps_its_heading_nose_first_on_both_peers()
    {
        var (host, client) = Match();
        var car = Car(host);
        var spawnYaw = Rotations.Euler(0f, BugattiMove.SpawnYaw, 0f);
        var model = car.Transform.Find("Model")!;
        var wheels = car.GetComponent<CarWheels>()!;

        // Six seconds from the spawn is well short of the barrel in its way.
        var hostTurn = 0f;
        var clientTurn = 0f;
        var nose = 1f;
        var rolling = 0f;
        for (var i = 0; i < 6 * 60; i++)
        {
            _match.Step();
            // A frame without a physics step moves nothing: the wheels are judged over the last few frames.
            if (i >= 6 * 60 - 6) rolling = MathF.Max(rolling, wheels.forwardSpeed);
            hostTurn = MathF.Max(hostTurn, Rotations.Angle(car.Transform.Rotation, spawnYaw));
            clientTurn = MathF.Max(clientTurn, Rotations.Angle(Car(client).Transform.Rotation, spawnYaw));
            if (i > 60) nose = MathF.Min(nose, Vector3.Dot(Vector3.Normalize(car.rb!.Velocity), model.Forward));
        }

        Assert.True(car.Transform.Position.X - host.Engine.FindWithTag(BugattiMove.SpawnTag)!.Transform.Position.X > 12f,
            $"the car only got to {car.Transform.Position}");
        Assert.InRange(hostTurn, 0f, 3f);
        Assert.InRange(clientTurn, 0f, 3f);
        // The model's nose leads, along +x, and its wheels roll forwards.
        Assert.InRange(nose, 0.99f, 1f);
        Assert.InRange(Vector3.Dot(model.Forward, Vector3.UnitX), 0.99f, 1f);
        Assert.True(rolling > 2f, $"the wheels roll at {rolling} units a second along the nose");
    }

    [Fact]
    public void Stuck_for_ten_seconds_or_fallen_off_the_car_is_put_back_in_the_same_place_on_both_peers()
    {
        var (host, client) = Match();
        var car = Car(host);
        var spawn = host.Engine.FindWithTag(BugattiMove.SpawnTag)!.Transform.Position;

        // It drives to a wall (or the barrel on its way), stops there and is put back ten seconds later.
        var resetAt = -1;
        var stuckBefore = 0f;
        for (var i = 0; i < 60 * 60 && resetAt < 0; i++)
        {
            var before = car.Transform.Position.X;
            stuckBefore = car.tp;
            _match.Step();
            if (before - car.Transform.Position.X > 20f) resetAt = i;
        }
        Assert.True(resetAt > 0, $"the car was never put back; it is at {car.Transform.Position}");
        Assert.InRange(stuckBefore, BugattiMove.StuckSeconds - 0.05f, BugattiMove.StuckSeconds + 0.05f);
        Assert.InRange(Vector3.Distance(car.Transform.Position, spawn), 0f, 0.6f);
        // The client draws the host's car a little in the past, so it jumps back a few frames later, in one frame.
        var jumps = 0;
        var trace = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            var was = Car(client).Transform.Position;
            _match.Step();
            if (Vector3.Distance(was, Car(client).Transform.Position) > 20f) jumps++;
            trace.Add($"{Car(host).Transform.Position.X:0.00}/{Car(client).Transform.Position.X:0.00}");
        }
        Assert.True(jumps == 1, string.Join(" ", trace));
        Assert.InRange(Drive(host, client, 1f), 0f, 0.5f);

        // Below the world it comes back at once, on both peers.
        host.Do(() => car.Transform.Position = new Vector3(5f, -10.5f, 0f));
        _match.Step(2);
        Assert.InRange(Vector3.Distance(car.Transform.Position, spawn), 0f, 0.6f);
        _match.Step(6);
        Assert.InRange(Drive(host, client, 1f), 0f, 0.5f);
        Assert.True(Car(client).Transform.Position.Y > -1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_walking_into_the_car_is_stopped_by_it_on_its_own_device_and_seen_so_on_the_other(bool hostWalks)
    {
        var (host, client) = Match();
        // Let the car come to rest against the barrel.
        _match.RunUntil(() => Car(host).stat && Car(host).tp > 2.5f, 40f, "the car never stopped");
        _match.Run(0.5f);
        var (own, other) = hostWalks ? (host, client) : (client, host);
        var carAt = Car(own).Transform.Position;
        var walker = own.LocalPlayer.GetComponent<FirstPersonController>()!;
        var copy = other.Players[own.Network.LocalClientId].Transform;
        own.Do(() =>
        {
            walker.Transform.SetPositionAndRotation(new Vector3(carAt.X, 0.05f, carAt.Z + 4f), Rotations.Euler(0f, 180f, 0f));
            walker.rb!.Velocity = Vector3.Zero;
        });
        _match.Step(2);
        own.Engine.Input.Scripted.SetStick(0f, 1f);

        var deepest = 0f;
        var deepestSeen = 0f;
        for (var i = 0; i < 120; i++)
        {
            _match.Step();
            deepest = MathF.Max(deepest, Overlap(walker.Transform.Position + new Vector3(0f, 0.5f, 0f), Car(own).Transform));
            deepestSeen = MathF.Max(deepestSeen, Overlap(copy.Position + new Vector3(0f, 0.5f, 0f), Car(other).Transform));
        }

        // Walking on towards it, the player stays against its side, at most a little into it ...
        Assert.InRange(deepest, 0f, 0.15f);
        Assert.True(Overlap(walker.Transform.Position + new Vector3(0f, 0.5f, 0f), Car(own).Transform) > -0.3f, "the player never reached the car");
        // ... and the other device shows it there too, a network tick behind at most.
        Assert.InRange(deepestSeen, 0f, 0.4f);
        Assert.InRange(Vector3.Distance(Car(own).Transform.Position, carAt), 0f, 0.3f);
    }

    [Fact]
    public void The_hosts_car_driving_into_a_clients_player_pushes_it_there_and_drives_on()
    {
        var (host, client) = Match();
        // Up to speed, past its first progress samples.
        _match.Run(3f);
        var car = Car(host);
        var walker = client.LocalPlayer.GetComponent<FirstPersonController>()!;
        // The client's player stands in the car's way, a few units ahead of its nose.
        var standAt = new Vector3(Car(client).Transform.Position.X + 5f, 0.05f, Car(client).Transform.Position.Z);
        client.Do(() =>
        {
            walker.Transform.Position = standAt;
            walker.rb!.Velocity = Vector3.Zero;
        });
        _match.Step(2);
        var carFrom = car.Transform.Position.X;

        var deepest = 0f;
        var hostStuck = 0f;
        for (var i = 0; i < 4 * 60; i++)
        {
            _match.Step();
            deepest = MathF.Max(deepest, Overlap(walker.Transform.Position + new Vector3(0f, 0.5f, 0f), Car(client).Transform));
            hostStuck = MathF.Max(hostStuck, car.tp);
        }

        // On the host the car never stood still against the player's copy ...
        Assert.InRange(hostStuck, 0f, 1f);
        Assert.True(car.Transform.Position.X - carFrom > 8f, $"the host's car got from x = {carFrom} only to {car.Transform.Position.X}");
        // ... and on the client the player went ahead of its copy, pushed along x, never far inside it.
        var pushed = walker.Transform.Position - standAt;
        Assert.True(pushed.X > 2f && new Vector2(pushed.X, pushed.Z).Length() > 3f, $"the player was not pushed: it is at {walker.Transform.Position}");
        Assert.InRange(deepest, 0f, 0.3f);
        // The host shows the pushed player where its client has it.
        _match.Run(0.5f);
        var copy = host.Players[client.Network.LocalClientId].Transform.Position;
        Assert.InRange(Vector3.Distance(copy, walker.Transform.Position), 0f, 0.5f);
    }

    /// <summary>How far a capsule of the player's radius around <paramref name="point"/> reaches into the car's box; negative when apart.</summary>
    private static float Overlap(Vector3 point, Transform car)
    {
        var local = car.InverseTransformPoint(point);
        var half = Zest.Game.Content.CarTemplate.BodySize / 2f;
        const float radius = 0.4f;
        var x = half.X + radius - MathF.Abs(local.X);
        var z = half.Z + radius - MathF.Abs(local.Z);
        return MathF.Min(x, z);
    }
}
