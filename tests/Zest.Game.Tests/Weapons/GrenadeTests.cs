/*
 * Drives grenades, targets and barrels on a LoneRange, where no network or player takes part. Most
 * tests place a bare grenade and call its Explode by hand, so that nothing but the blast acts on
 * the objects around it. Others instantiate the full grenade template to check the throw, the
 * bounces and the fuse. Objects are built between frames, and several tests tick once before the
 * blast and read the result straight after it, before another step can change it.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Animation;
using Zest.Engine.Physics;
using Zest.Game.Content;
using Zest.Game.Tests.Fixtures;
using Zest.Game.Weapons;
using Zest.Game.World;

namespace Zest.Game.Tests.Weapons;

/// <summary>A grenade on its own: its throw, its bounces, its blast and what the blast does to what is around it.</summary>
public sealed class GrenadeTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the throw test swaps in a new range for each seed; Dispose then
    /// releases whichever range is current.
    /// </summary>
    private LoneRange _range = new();

    public void Dispose() => _range.Dispose();

    /// <summary>A grenade with no body of its own at <paramref name="position"/>, to blow up by hand.</summary>
    private GrenadeScript BareGrenade(Vector3 position, Template? effect = null) =>
        _range.Make("BareGrenade", position, o => o.AddComponent<GrenadeScript>().explosionPrefab = effect!).GetComponent<GrenadeScript>()!;

    /// <summary>
    /// Sets the grenade off inside the engine, then advances one step so that components can react.
    /// Tests that need the bare result of the blast call Engine.Run themselves and leave out this
    /// tick.
    /// </summary>
    private void Explode(GrenadeScript grenade)
    {
        _range.Engine.Run(grenade.Explode);
        _range.Engine.Tick(LoneRange.Step);
    }

    [Fact]
    public void Each_copy_draws_its_throw_force_in_range_and_tumbles_about_its_own_x_axis()
    {
        var forces = new List<float>();
        for (var seed = 1; seed <= 30; seed++)
        {
            // The old range goes before its replacement is made, so one engine is alive at a time.
            // The first pass disposes the range made by the field initialiser.
            _range.Dispose();
            _range = new LoneRange(seed);
            var yaw = Rotations.Euler(0f, 30f, 0f);
            GameObject grenade = null!;
            _range.Engine.Build(() => grenade = _range.Engine.Instantiate(GrenadeTemplate.Create(), new Vector3(0f, 5f, 0f), yaw)!);
            _range.Engine.Tick(LoneRange.Step);

            var script = grenade.GetComponent<GrenadeScript>()!;
            var body = grenade.GetComponent<Rigidbody>()!;
            forces.Add(script.throwForce);
            Assert.InRange(script.throwForce, script.minimumForce, script.maximumForce);
            var spin = Vector3.Normalize(body.AngularVelocity);
            // The absolute value accepts a spin in either direction about the axis.
            Assert.True(MathF.Abs(Vector3.Dot(spin, grenade.Transform.Right)) > 0.99f, $"spin {spin} is not about the grenade's x axis");
            // Thrown along its forward direction (the yaw), plus what gravity has added so far.
            var flat = Vector3.Normalize(body.Velocity with { Y = 0f });
            Assert.True(Vector3.Dot(flat, Vector3.Transform(Vector3.UnitZ, yaw)) > 0.99f);
        }
        // Staying in range would also hold for a constant force, so the lowest and highest of the
        // thirty draws must lie well apart.
        Assert.True(forces.Min() < 1700f && forces.Max() > 2300f, "the draws do not spread over the range");
    }

    /// <summary>
    /// The share falls in a straight line from 1 at the centre to 0 at 25 units, so 12.5 gives 1 -
    /// 12.5 / 25 = 0.5. Past the edge it stays at 0 and does not turn into a pull.
    /// </summary>
    public static TheoryData<string, float, float> Falloff => new()
    {
        { "at the centre", 0f, 1f },
        { "half way out", 12.5f, 0.5f },
        { "at the edge", 25f, 0f },
        { "beyond the edge", 30f, 0f },
    };

    [Theory]
    [MemberData(nameof(Falloff))]
    public void The_blast_pushes_with_five_times_its_power_falling_off_to_nothing_at_its_radius(string where, float gap, float share)
    {
        // The gap is from the blast to the nearest point of the ball.
        var ball = _range.Ball(where, new Vector3(gap > 0f ? gap + 0.5f : 0f, 2f, 0f));
        // The ball has a radius of 0.5, so a gap of 12.5 puts its centre at x = 13. With a gap of
        // 0 it sits right on the blast.
        var grenade = BareGrenade(new Vector3(0f, 2f, 0f));
        _range.Engine.Tick(LoneRange.Step);

        _range.Engine.Run(grenade.Explode);

        // A force acting for one physics step changes velocity by force * step / mass. Half way
        // out, with unit mass, that is 5 * power * 0.5 * 0.02 = 0.05 * power. The ball ignores
        // gravity and no tick follows the blast, so nothing else adds to its speed.
        var expected = 5f * grenade.power * share * LoneRange.Step / ball.Mass;
        Assert.Equal(expected, ball.Velocity.Length(), 2);
    }

    [Fact]
    public void The_blast_lifts_what_it_pushes()
    {
        var ball = _range.Ball("Beside", new Vector3(5f, 2f, 0f));
        var grenade = BareGrenade(new Vector3(0f, 2f, 0f));
        _range.Engine.Tick(LoneRange.Step);

        _range.Engine.Run(grenade.Explode);

        var v = ball.Velocity;
        Assert.True(v.X > 0f && v.Y > 0f, $"velocity {v}");
        // Ball and blast are at the same height, so the upward part comes from the lift alone. The
        // push points as if it started 3 units lower: 3 up for 5 across, a ratio of 0.6.
        Assert.Equal(3f / 5f, v.Y / v.X, 2);
    }

    [Fact]
    public void A_target_is_knocked_down_once_and_a_second_blast_leaves_it_lying()
    {
        var target = _range.Target(new Vector3(3f, 1f, 0f));
        var player = target.GetComponent<AnimationPlayer>()!;
        Explode(BareGrenade(new Vector3(0f, 1f, 0f)));

        Assert.True(target.isHit);
        Assert.True(player.IsPlayingClip(TargetScript.DownClip));
        // The fall clip lasts 0.5 s, so a second is enough for it to end and leave the player
        // idle.
        _range.Run(1f);
        Assert.False(player.IsPlaying);

        Explode(BareGrenade(new Vector3(0f, 1f, 1f)));
        // A clip started again by the second blast would be playing here, one step after it.
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_barrel_without_a_body_is_set_off_and_an_untagged_body_is_only_pushed()
    {
        var barrel = _range.Make("Barrel", new Vector3(4f, 1f, 0f), o =>
        {
            o.Tag = "ExplosiveBarrel";
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            o.AddComponent<ExplosiveBarrelScript>();
        }).GetComponent<ExplosiveBarrelScript>()!;
        var plain = _range.Ball("Plain", new Vector3(-4f, 1f, 0f));
        // The ball gets both scripts but keeps the default tag, which shows that the tag, not the
        // component, decides what the blast sets off.
        var plainTarget = plain.GameObject.AddComponent<TargetScript>();
        var plainBarrel = plain.GameObject.AddComponent<ExplosiveBarrelScript>();
        var grenade = BareGrenade(new Vector3(0f, 1f, 0f));
        _range.Engine.Tick(LoneRange.Step);

        _range.Engine.Run(grenade.Explode);

        // Read before any tick, so this is the flag as the grenade left it, and the ball's
        // velocity holds no push from the barrel.
        Assert.True(barrel.explode);
        Assert.True(plain.Velocity.X < 0f);
        Assert.False(plainTarget.isHit);
        Assert.False(plainBarrel.explode);
    }

    [Fact]
    public void A_barrel_that_is_set_off_goes_off_once_with_its_own_blast()
    {
        // An empty template is enough: its name lets the test count how many effects were spawned.
        var effect = new Template("Boom", _ => { });
        var barrel = _range.Make("Barrel", new Vector3(0f, 0.6f, 0f), o =>
        {
            o.Tag = "ExplosiveBarrel";
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            o.AddComponent<ExplosiveBarrelScript>().explosionPrefab = effect;
        }).GetComponent<ExplosiveBarrelScript>()!;
        var crate = _range.Ball("Crate", new Vector3(2f, 0.6f, 0f));
        _range.Engine.Tick(LoneRange.Step);

        barrel.explode = true;
        _range.Run(0.5f);

        Assert.True(barrel.exploded);
        Assert.False(barrel.GameObject.ActiveSelf);
        Assert.True(crate.Velocity.X > 0f);
        // Half a second is 25 frames, so a barrel that went off on more than one of them would
        // leave several of these.
        Assert.Single(_range.Engine.Objects, o => o.Name == "Boom" && !o.IsDestroyed);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(60f, false)]
    public void The_explosion_effect_shows_on_the_ground_below_within_fifty_units(float height, bool shown)
    {
        var effect = new Template("Effect", _ => { });
        Explode(BareGrenade(new Vector3(3f, height, -2f), effect));

        var placed = _range.Engine.Objects.Where(o => o.Name == "Effect" && !o.IsDestroyed).ToList();
        Assert.Equal(shown ? 1 : 0, placed.Count);
        if (!shown) return;
        // The ground's top is y = 0, so the effect keeps the grenade's x and z and drops to that
        // height.
        Assert.Equal(new Vector3(3f, 0f, -2f), placed[0].Transform.Position, new Vector3Comparer(0.01f));
        Assert.True(Vector3.Dot(placed[0].Transform.Forward, Rotations.Up) > 0.999f, "the effect does not face along the ground's normal");
    }

    [Fact]
    public void A_thrown_grenade_clinks_at_every_contact_explodes_after_its_fuse_and_is_gone_a_tenth_later()
    {
        // The near face is at z = 2.75 and the wall reaches from the ground to y = 4, across the
        // path of a grenade thrown along +z from y = 1.5.
        var wall = _range.Make("Wall", new Vector3(0f, 2f, 3f), o => o.AddComponent<BoxCollider>().Size = new Vector3(10f, 4f, 0.5f));
        GameObject grenade = null!;
        _range.Engine.Build(() => grenade = _range.Engine.Instantiate(GrenadeTemplate.Create(), new Vector3(0f, 1.5f, 0f), Quaternion.Identity)!);
        var contacts = grenade.AddComponent<ContactCounter>();
        var script = grenade.GetComponent<GrenadeScript>()!;

        _range.Run(4.9f);
        Assert.False(script.exploded);
        Assert.True(contacts.Enters >= 2, $"only {contacts.Enters} contacts (wall, then ground)");
        Assert.Equal(contacts.Enters, script.impactSound!.PlayCount);

        // LoneRange.Run rounds up to whole steps: 0.15 s is 7.5 steps, so 8 are run. The blast
        // must therefore fall between 4.9 s and about 5.06 s, and the grenade must be gone five
        // steps after that.
        _range.Run(0.15f);
        Assert.True(script.exploded);
        Assert.False(grenade.IsDestroyed);
        _range.Run(0.1f);
        Assert.True(grenade.IsDestroyed);
        Assert.NotNull(wall);
    }

    /// <summary>
    /// Counts contacts on the grenade itself, as a figure to hold against the number of impact
    /// sounds played.
    /// </summary>
    private sealed class ContactCounter : Component
    {
        public int Enters;

        protected override void OnCollisionEnter(Collision collision) => Enters++;
    }
}
