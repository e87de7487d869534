/*
 * Runs BugattiMove in a small engine and judges it by the car's position and its public fields
 * after a number of steps. The constructor builds the scene, loads it and runs one step, so a test
 * starts with a car that has already been through its first step. From there Steps and Seconds are
 * the means of moving time on, and scene changes in mid-test go through the engine's Build or
 * Destroy. Two tests need a different scene, so they make a second instance through the private
 * constructor and dispose it themselves.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Game.World;

namespace Zest.Game.Tests.World;

/// <summary>
/// The car's drive and resets on one engine with no networking layer: a long floor, the spawn marker at x = -10
/// and a wall at x = +10 that stops the car, stepped one physics step per frame.
/// </summary>
public sealed class CarDriveTests : IDisposable
{
    /// <summary>
    /// Both the engine's fixed step and the frame length given to Tick. The two must stay equal, or
    /// a count of ticks is no longer a count of physics steps.
    /// </summary>
    private const float Step = 0.02f;
    /// <summary>
    /// The floor's top is at y = 0 and the car's box is 1.1 high, so at 0.6 its underside hangs
    /// 0.05 above the floor and the car settles by that much.
    /// </summary>
    private static readonly Vector3 SpawnPoint = new(-10f, 0.6f, 0f);

    private readonly Zest.Engine.Engine _engine;
    private readonly CapturingLogSink _log = new();
    /// <summary>
    /// Null until the scene callback has run; the constructor loads the scene before a test can
    /// read it.
    /// </summary>
    private BugattiMove _car = null!;
    private GameObject _wall = null!;

    public CarDriveTests() : this(withSpawn: true) { }

    /// <summary>
    /// A speed of 0 gives a car that stays at its spawn, and withSpawn: false leaves out the marker
    /// that resets look for.
    /// </summary>
    private CarDriveTests(bool withSpawn, float speed = 6000f)
    {
        _engine = new Zest.Engine.Engine(new EngineOptions { Seed = 1, LogSinks = [_log], FixedDeltaTime = Step });
        _engine.Scenes.Register(0, "Road", scene =>
        {
            var floor = scene.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 20f);
            _wall = scene.CreateObject("Wall");
            _wall.Transform.Position = new Vector3(10f, 1f, 0f);
            _wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 20f);
            if (withSpawn)
            {
                var spawn = scene.CreateObject("CarSpawn");
                spawn.Tag = BugattiMove.SpawnTag;
                spawn.Transform.Position = SpawnPoint;
            }
            var car = scene.CreateObject("Car");
            // The car begins in the very pose a reset should restore, so tests can compare with
            // SpawnPoint and SpawnYaw directly.
            car.Transform.SetPositionAndRotation(SpawnPoint, Rotations.Euler(0f, BugattiMove.SpawnYaw, 0f));
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 900f;
            rb.Drag = 0.2f;
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
            car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.1f, 4.4f);
            _car = car.AddComponent<BugattiMove>();
            _car.rb = rb;
            _car.speed = speed;
        });
        _engine.Scenes.Load(0);
        Steps(1);
    }

    public void Dispose() => _engine.Dispose();

    private void Steps(int count)
    {
        for (var i = 0; i < count; i++) _engine.Tick(Step);
    }

    /// <summary>
    /// Rounded before the cast, because the float quotient can land just under a whole number and
    /// truncating it would lose a step.
    /// </summary>
    private void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Step));

    [Fact]
    public void The_first_progress_sample_is_taken_a_fifth_of_a_second_after_the_car_starts()
    {
        using var still = new CarDriveTests(withSpawn: true, speed: 0f);
        // Until the first sample the last one reads the origin, ten units away: that counts as progress.
        still.Seconds(0.16f);
        // The constructor's step and these eight make nine, or 0.18 s, just short of the sample at
        // 0.2 s. The four steps that follow bring it to 0.26 s, just past it.
        Assert.Equal(Vector3.Zero, still._car.posbef);
        Assert.False(still._car.stat);
        Assert.Equal(0f, still._car.tp);

        still.Seconds(0.08f);
        Assert.InRange(Vector3.Distance(still._car.posbef, SpawnPoint), 0f, 0.1f);
        Assert.True(still._car.stat);
        Assert.True(still._car.tp > 0f);
    }

    [Fact]
    public void A_car_blocked_by_a_wall_goes_back_to_the_spawn_just_after_ten_seconds_and_is_pushed_along_x_again()
    {
        // Drives to the wall, whichever way it faces.
        var start = _car.Transform.Position;
        Seconds(1f);
        Assert.True(_car.Transform.Position.X > start.X + 1f, $"the car only got to {_car.Transform.Position}");
        var blockedFor = 0f;
        var stuckTime = 0f;
        // The cap of 3000 steps is a minute of driving. If no reset comes, stuckTime stays 0 and
        // the range check after the loop fails.
        for (var i = 0; i < 3000 && stuckTime <= 0f; i++)
        {
            // Read before the step, since a reset clears the value within the step and the time
            // reached would be lost.
            var wasStuck = _car.tp;
            Steps(1);
            if (_car.tp > 0f) blockedFor = _car.tp;
            // The step that resets adds its own length first.
            if (wasStuck > 9f && _car.tp == 0f) stuckTime = wasStuck + Step;
        }

        // The lower margin allows for rounding in a sum of some five hundred steps, the upper one
        // for overshooting by a step and a half, 0.03 s.
        Assert.InRange(stuckTime, BugattiMove.StuckSeconds - 1e-3f, BugattiMove.StuckSeconds + Step * 1.5f);
        Assert.InRange(Vector3.Distance(_car.Transform.Position, SpawnPoint), 0f, 0.3f);
        Assert.InRange(Rotations.Angle(_car.Transform.Rotation, Rotations.Euler(0f, BugattiMove.SpawnYaw, 0f)), 0f, 0.5f);
        Assert.False(_car.stat);
        Assert.True(blockedFor > 9f);

        var x = _car.Transform.Position.X;
        Seconds(1f);
        Assert.True(_car.Transform.Position.X > x + 1f);
    }

    [Fact]
    public void A_player_the_car_drives_into_the_wall_is_free_within_a_second_and_the_car_still_resets()
    {
        GameObject player = null!;
        _engine.Build(() =>
        {
            // At x = 9 a radius of 0.4 reaches 9.4, a tenth short of the wall's face at 9.5, so
            // the player can only get free sideways.
            player = _engine.CreateObject("Player");
            // Between the car and the wall, in the car's lane.
            player.Transform.Position = new Vector3(9f, 0f, 0.3f);
            var rb = player.AddComponent<Rigidbody>();
            rb.Mass = 70f;
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
            var capsule = player.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            player.AddComponent<CarSideStep>().body = rb;
        });

        var pinnedFor = 0f;
        var longest = 0f;
        var resets = 0;
        // Fourteen seconds leave room for the drive and one ten-second wait but not for two, which
        // is why exactly one reset is expected.
        for (var i = 0; i < (int)(14f / Step); i++)
        {
            var stuck = _car.tp;
            Steps(1);
            if (stuck > 9f && _car.tp == 0f) resets++;
            var local = Vector3.Transform(player.Transform.Position - _car.Transform.Position, Quaternion.Inverse(_car.Transform.Rotation));
            // Half the car's box, 1 by 2.2, widened by the player's radius of 0.4. The 0.05 taken
            // off keeps a player who merely touches the side from counting as inside.
            var inside = MathF.Abs(local.X) < 1.4f - 0.05f && MathF.Abs(local.Z) < 2.6f - 0.05f;
            // Starts again from zero once the player is outside, so longest holds the longest
            // unbroken stay and not a total.
            pinnedFor = inside ? pinnedFor + Step : 0f;
            longest = MathF.Max(longest, pinnedFor);
        }

        Assert.True(longest < 1f, $"the player stood in the car's footprint for {longest} s");
        Assert.True(player.Transform.Position.X < 10f - 0.5f, $"the player went through the wall to {player.Transform.Position}");
        Assert.True(MathF.Abs(player.Transform.Position.Z) > 1.3f, $"the player is still in the lane at {player.Transform.Position}");
        Assert.Equal(1, resets);
    }

    [Fact]
    public void A_car_that_breaks_free_before_ten_seconds_starts_its_count_again()
    {
        Seconds(6f);
        Assert.True(_car.stat);
        Assert.True(_car.tp > 2f, $"stuck for {_car.tp} s");

        _engine.Destroy(_wall);
        Seconds(2.5f);

        Assert.False(_car.stat);
        Assert.Equal(0f, _car.tp);
        // A reset would have left the car near x = -10, so a place beyond the wall's old position
        // shows that it drove on.
        Assert.True(_car.Transform.Position.X > 12f);
    }

    [Fact]
    public void A_car_that_falls_off_is_put_back_at_once_whatever_its_stuck_time()
    {
        Seconds(8f);
        var velocity = _car.rb!.Velocity;
        Assert.True(_car.tp > 1f);
        _engine.Build(() => _car.Transform.Position = new Vector3(30f, -10.5f, 0f));
        Steps(1);

        Assert.InRange(Vector3.Distance(_car.Transform.Position, SpawnPoint), 0f, 0.3f);
        Assert.Equal(0f, _car.tp);
        // Compared with the speed while blocked, taken before the move: being put back must not
        // give the car a jolt along x.
        Assert.InRange(_car.rb.Velocity.X, velocity.X - 1f, velocity.X + 1f);
    }

    [Fact]
    public void Without_a_spawn_marker_the_car_stays_where_it_is_and_says_so_once()
    {
        using var lost = new CarDriveTests(withSpawn: false);
        lost._engine.Build(() => lost._car.Transform.Position = new Vector3(0f, -11f, 0f));
        lost.Seconds(0.5f);

        // The car spends 25 steps below the world with no marker to return to, yet the warning may
        // appear only once.
        Assert.Single(lost._log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("startbug"));
        Assert.DoesNotContain(lost._log.Entries, e => e.Level == LogLevel.Error);
    }
}
