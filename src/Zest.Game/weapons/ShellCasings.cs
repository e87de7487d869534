using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;

namespace Zest.Game.Weapons;

/// <summary>
/// Spent brass thrown out of the gun's ejection port on each shot fired without aiming, drawn only: a small casing
/// flies off to the right and up, tumbling, drops to the floor under the port, bounces once or twice and is gone
/// after <see cref="lifetime"/>. The owner sees them leave <c>casingSpawnPoint</c> of the first-person gun (on its
/// layer, drawn by the gun camera); the other peers see them leave the gun in the player's hands for each shot the
/// owner's shot count tells them of. The casings are a fixed pool made once: a long burst reuses the oldest, nothing is made per shot.
/// </summary>
public class ShellCasings : Component
{
    public AutomaticGunScriptVrel gun = null!;

    /// <summary>The port of the gun the others see; the owner's is the gun's own casing spawn point.</summary>
    public Transform? handsPort;

    /// <summary>The owner's shot count, which tells the other peers of each shot.</summary>
    public ShotReplication? replication;

    /// <summary>Layer of the owner's casings: the first-person gun's, so they are drawn with it.</summary>
    public int ownLayer;

    public int poolSize = 12;
    public float lifetime = 0.9f;
    public float ejectSpeed = 2.2f;
    public float gravity = 9.8f;
    public float ownSize = 0.8f;
    public float handsSize = 2.2f;

    private static readonly Color Brass = new(0.86f, 0.66f, 0.26f);
    private static readonly Color Primer = new(0.55f, 0.4f, 0.2f);

    private Casing[] _pool = [];
    private int _made;
    private int _next;
    private int _shotsSeen;
    private int _othersShotsSeen;
    private Vector3 _lastShooter;
    private bool _hasShooter;
    private Vector3 _shooterVelocity;

    private struct Casing
    {
        public GameObject Object;
        public MeshRenderer Renderer;
        public Vector3 Position;
        public Vector3 Velocity;
        public Quaternion Turn;
        public Vector3 SpinAxis;
        public float SpinRate;
        public float Age;
        public float FloorY;
        public bool Live;
    }

    /// <summary>Casings thrown out since the start; tests read it.</summary>
    public int Ejected { get; private set; }

    /// <summary>How many casing objects exist (never more than <see cref="poolSize"/>).</summary>
    public int Made => _made;

    /// <summary>Casings in the air or on the floor now.</summary>
    public int Live
    {
        get
        {
            var live = 0;
            for (var i = 0; i < _made; i++) if (_pool[i].Live) live++;
            return live;
        }
    }

    /// <summary>Where casing <paramref name="index"/> of the pool is, and whether it is shown.</summary>
    public (Vector3 Position, bool Live) CasingAt(int index) => (_pool[index].Position, _pool[index].Live);

    protected override void OnStart()
    {
        _pool = new Casing[Math.Max(1, poolSize)];
        _shotsSeen = gun?.shotsFired ?? 0;
        _othersShotsSeen = replication?.Count ?? 0;
    }

    protected override void OnDestroyed()
    {
        for (var i = 0; i < _made; i++)
        {
            if (!_pool[i].Object.IsDestroyed) Destroy(_pool[i].Object);
        }
    }

    protected override void OnLateUpdate()
    {
        if (gun is null) return;
        var dt = Time.DeltaTime;
        TrackShooter(dt);
        if (gun.IsOwner)
        {
            var shots = gun.shotsFired - _shotsSeen;
            _shotsSeen = gun.shotsFired;
            if (shots > 0 && !gun.isAiming && gun.Spawnpoints.casingSpawnPoint is { } port) Eject(port, Math.Min(shots, 3), ownLayer, ownSize);
        }
        else if (replication is not null)
        {
            // The count wraps round in its 21 bits; a burst can bring several shots in one network tick.
            var shots = (replication.Count - _othersShotsSeen) & ((1 << 21) - 1);
            _othersShotsSeen = replication.Count;
            if (shots > 0 && handsPort is not null && handsPort.GameObject.ActiveInHierarchy)
                Eject(handsPort, Math.Min(shots, 3), PhysicsWorld.IgnoreRaycastLayer, handsSize);
        }
        Step(dt);
    }

    /// <summary>The player's own motion, which a casing keeps as it leaves (a player walking forward does not outrun the brass).</summary>
    private void TrackShooter(float dt)
    {
        var at = gun.Transform.Root.Position;
        if (_hasShooter && dt > 0f)
        {
            var velocity = (at - _lastShooter) / dt;
            _shooterVelocity = velocity.LengthSquared() < 20f * 20f ? velocity : Vector3.Zero;
        }
        _lastShooter = at;
        _hasShooter = true;
    }

    private void Eject(Transform port, int count, int layer, float size)
    {
        var floor = Physics.Raycast(port.Position, -Rotations.Up, out var hit, 4f, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            ? hit.Point.Y
            : port.Position.Y - 1.6f;
        for (var n = 0; n < count; n++)
        {
            ref var c = ref Take(layer, size);
            // Each casing a little different: steps round the golden angle, no random numbers drawn from the game.
            var vary = (Ejected * 0.618034f) % 1f;
            var throwOut = port.Right * (0.8f + 0.3f * vary) + port.Up * (1f + 0.4f * (1f - vary)) - port.Forward * 0.2f;
            c.Position = port.Position;
            c.Velocity = _shooterVelocity + Vector3.Normalize(throwOut) * ejectSpeed * (0.85f + 0.3f * vary);
            c.Turn = port.Rotation * Rotations.Euler(0f, 0f, 90f);
            c.SpinAxis = Vector3.Normalize(port.Forward + port.Up * (vary - 0.5f));
            c.SpinRate = 720f + 540f * vary;
            c.Age = 0f;
            c.FloorY = floor + 0.01f * size;
            c.Live = true;
            c.Object.Layer = layer;
            c.Object.Transform.LocalScale = new Vector3(size);
            c.Renderer.Enabled = true;
            Place(c);
            Ejected++;
        }
    }

    /// <summary>The next casing of the pool: a new one until the pool is full, then the oldest.</summary>
    private ref Casing Take(int layer, float size)
    {
        if (_made < _pool.Length)
        {
            _pool[_made] = NewCasing(layer);
            return ref _pool[_made++];
        }
        ref var oldest = ref _pool[_next];
        _next = (_next + 1) % _pool.Length;
        // A casing whose scene went away (a scene load) is made again in its place.
        if (oldest.Object.IsDestroyed) oldest = NewCasing(layer);
        return ref oldest;
    }

    private Casing NewCasing(int layer)
    {
        var o = Engine.CreateObject("ShellCasing");
        o.Layer = layer;
        var renderer = o.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.011f, 0.042f, 0.011f), Brass, surface: Surface.Gloss)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, -0.02f, 0f), new Vector3(0.0125f, 0.004f, 0.0125f), Primer, surface: Surface.Gloss);
        renderer.CastShadows = false;
        return new Casing { Object = o, Renderer = renderer };
    }

    private void Step(float dt)
    {
        if (dt <= 0f) return;
        for (var i = 0; i < _made; i++)
        {
            ref var c = ref _pool[i];
            if (!c.Live) continue;
            c.Age += dt;
            if (c.Age >= lifetime || c.Object.IsDestroyed)
            {
                c.Live = false;
                if (!c.Object.IsDestroyed) c.Renderer.Enabled = false;
                continue;
            }
            c.Velocity.Y -= gravity * dt;
            c.Position += c.Velocity * dt;
            if (c.Position.Y < c.FloorY && c.Velocity.Y < 0f)
            {
                // A bounce that loses most of the fall and slows the roll.
                c.Position.Y = c.FloorY;
                c.Velocity = new Vector3(c.Velocity.X * 0.45f, -c.Velocity.Y * 0.3f, c.Velocity.Z * 0.45f);
                c.SpinRate *= 0.4f;
            }
            c.Turn = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(c.SpinAxis, c.SpinRate * dt * (MathF.PI / 180f)) * c.Turn);
            Place(c);
        }
    }

    private static void Place(in Casing c) => c.Object.Transform.SetPositionAndRotation(c.Position, c.Turn);
}
