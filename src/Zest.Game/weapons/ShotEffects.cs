using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;
using Zest.Game.Player;

namespace Zest.Game.Weapons;

/// <summary>
/// What a shot looks like, drawn only (nothing is hit or damaged): the muzzle flash and its light for at least one
/// drawn frame (not while aiming, when the gun shows no muzzle effects), a short tracer streaking along the shot,
/// and a spark burst and a small scorch mark where the line of fire meets the world. On the shooter's own device
/// the line of fire is the ray from the middle of the view; the other peers, told by the shot's replication, see it
/// leave the muzzle of the gun in the player's hands and run down the shooter's line of sight, up or down as it was
/// aimed.
/// </summary>
public class ShotEffects : Component
{
    public AutomaticGunScriptVrel gun = null!;

    /// <summary>The owner's view: the shot goes down its middle.</summary>
    public Camera view = null!;

    /// <summary>The flash at the first-person muzzle, drawn by the gun camera.</summary>
    public MeshRenderer muzzleFlash = null!;

    /// <summary>The flash at the muzzle of the gun the others see in the player's hands.</summary>
    public MeshRenderer? handsFlash;

    /// <summary>The owner's shots and their slope, sent to the other peers.</summary>
    public ShotReplication? replication;

    public float flashSeconds = 0.05f;
    public float flashLightIntensity = 2.5f;
    public float range = 200f;
    public float tracerSpeed = 260f;
    public float tracerLength = 4f;
    public int sparkCount = 10;
    public int markCount = 24;
    public float markSeconds = 15f;

    /// <summary>Metres ahead of another player's eye where the ray of its shot starts, outside its own body.</summary>
    private const float BodyClearance = 0.6f;

    /// <summary>Metres from this peer's camera that another player's tracer keeps.</summary>
    private const float ViewerClearance = 1.5f;

    private static readonly Color TracerColor = new(1f, 0.86f, 0.5f);
    private static readonly Color MarkColor = new(0.05f, 0.045f, 0.04f);

    private int _shotsSeen;
    private int _othersShotsSeen;
    private float _flashUntil;
    private long _flashFrame = -1;
    private MeshRenderer? _flashShown;
    private GameObject? _tracer;
    private Vector3 _tracerFrom;
    private Vector3 _tracerTo;
    private float _tracerTravelled;
    private int _tracerFrames;
    private ParticleEmitter? _sparks;
    private readonly List<(GameObject Mark, float BornAt)> _marks = new();
    private int _nextMark;

    /// <summary>Shots whose effects this component has drawn; tests read it.</summary>
    public int ShotsShown { get; private set; }

    /// <summary>Where the last shot met the world, if it did.</summary>
    public Vector3? LastImpact { get; private set; }

    /// <summary>The line the last shot was drawn along.</summary>
    public Vector3 LastDirection { get; private set; }

    protected override void OnStart()
    {
        _shotsSeen = gun?.shotsFired ?? 0;
        _othersShotsSeen = replication?.Count ?? 0;
        if (muzzleFlash is not null) muzzleFlash.Enabled = false;
        if (handsFlash is not null) handsFlash.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (_tracer is { IsDestroyed: false }) Destroy(_tracer);
        if (_sparks is { IsDestroyed: false }) Destroy(_sparks.GameObject);
        foreach (var (mark, _) in _marks)
        {
            if (!mark.IsDestroyed) Destroy(mark);
        }
    }

    protected override void OnLateUpdate()
    {
        if (gun is null) return;
        if (gun.IsOwner)
        {
            if (gun.shotsFired != _shotsSeen)
            {
                _shotsSeen = gun.shotsFired;
                OwnShot();
            }
        }
        else if (replication is not null && replication.Count != _othersShotsSeen)
        {
            _othersShotsSeen = replication.Count;
            OthersShot();
        }
        StepFlash();
        StepTracer();
        StepMarks();
    }

    private void OwnShot()
    {
        if (view is null) return;
        if (!gun.isAiming) ShowFlash(muzzleFlash);
        var eye = view.Transform;
        // The tracer leaves from a little ahead of the eye, low and right, where the gun's muzzle appears.
        var from = eye.Position + eye.Forward * 1.1f + eye.Right * 0.22f - eye.Up * 0.16f;
        replication?.Fired(eye.Forward);
        Shot(eye.Position, eye.Forward, from);
    }

    private void OthersShot()
    {
        if (handsFlash is null || !handsFlash.GameObject.ActiveInHierarchy) return;
        ShowFlash(handsFlash);
        var muzzle = handsFlash.Transform.Position;
        var body = gun.GameObject.Transform.Root;
        var direction = replication?.Direction(body.Forward) ?? body.Forward;
        // Down the shooter's line of sight, from just clear of its body, so the tracer ends where the shooter aimed.
        var origin = view is not null ? view.Transform.Position + direction * BodyClearance : muzzle;
        Shot(origin, direction, muzzle);
        // A shot at this peer's player, or one passing by its head, would fill the view as a bar: it ends short.
        if (Engine.MainCamera is { } eye && _tracer is { ActiveSelf: true }) StopShortOf(eye.Transform.Position);
    }

    private void Shot(Vector3 origin, Vector3 direction, Vector3 tracerFrom)
    {
        ShotsShown++;
        LastDirection = direction;
        Vector3 end;
        if (Physics.Raycast(origin, direction, out var hit, range, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            end = hit.Point;
            LastImpact = hit.Point;
            Impact(hit);
        }
        else
        {
            end = origin + direction * range;
            LastImpact = null;
        }
        StartTracer(tracerFrom, end);
    }

    private void ShowFlash(MeshRenderer? flash)
    {
        if (flash is null) return;
        if (_flashShown is not null && _flashShown != flash) _flashShown.Enabled = false;
        flash.Enabled = true;
        _flashShown = flash;
        _flashUntil = (float)Time.Time + flashSeconds;
        _flashFrame = Time.FrameCount;
        if (flash == muzzleFlash && gun.muzzleflashLight is { } light)
        {
            light.Intensity = flashLightIntensity;
            light.Enabled = true;
        }
    }

    /// <summary>Off once its time is up and the frame it was shown in has been drawn.</summary>
    private void StepFlash()
    {
        if (_flashShown is null || Time.FrameCount <= _flashFrame || Time.Time < _flashUntil) return;
        _flashShown.Enabled = false;
        _flashShown = null;
        if (gun.muzzleflashLight is { } light) light.Enabled = false;
    }

    private void StartTracer(Vector3 from, Vector3 to)
    {
        if ((to - from).LengthSquared() < 1f) return;
        if (_tracer is null || _tracer.IsDestroyed)
        {
            _tracer = Engine.CreateObject("ShotTracer");
            _tracer.Layer = PhysicsWorld.IgnoreRaycastLayer;
            var mesh = _tracer.AddComponent<MeshRenderer>()
                .Add(PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.03f, 0.03f, 1f), TracerColor, surface: Surface.Glow);
            mesh.CastShadows = false;
        }
        _tracerFrom = from;
        _tracerTo = to;
        _tracerTravelled = 0f;
        _tracerFrames = 0;
        _tracer.SetActive(true);
        PlaceTracer();
    }

    /// <summary>Ends the tracer where it would come nearer than <see cref="ViewerClearance"/> to <paramref name="eye"/>.</summary>
    private void StopShortOf(Vector3 eye)
    {
        var path = _tracerTo - _tracerFrom;
        var length = path.Length();
        if (length < 1e-4f) return;
        var direction = path / length;
        var start = _tracerFrom - eye;
        // Where |start + direction t| = clearance: t² + 2bt + c = 0.
        var b = Vector3.Dot(start, direction);
        var c = start.LengthSquared() - ViewerClearance * ViewerClearance;
        if (c <= 0f) return;
        var root = b * b - c;
        if (root < 0f) return;
        var enters = -b - MathF.Sqrt(root);
        if (enters < 0f || enters > length) return;
        if (enters < 1f)
        {
            _tracer!.SetActive(false);
            return;
        }
        _tracerTo = _tracerFrom + direction * enters;
        PlaceTracer();
    }

    private void StepTracer()
    {
        if (_tracer is null || _tracer.IsDestroyed || !_tracer.ActiveSelf) return;
        _tracerTravelled += tracerSpeed * Time.DeltaTime;
        _tracerFrames++;
        // Seen in at least two frames however slow the frames come: the second may show it at its end.
        if (_tracerTravelled >= Vector3.Distance(_tracerFrom, _tracerTo) && _tracerFrames >= 2)
        {
            _tracer.SetActive(false);
            return;
        }
        PlaceTracer();
    }

    /// <summary>The streak from where its head is back by its length, never behind where it left.</summary>
    private void PlaceTracer()
    {
        var path = _tracerTo - _tracerFrom;
        var length = path.Length();
        var direction = path / length;
        var head = MathF.Min(length, _tracerTravelled + tracerLength);
        _tracerTravelled = MathF.Min(_tracerTravelled, length);
        var tail = MathF.Max(0f, head - tracerLength);
        var t = _tracer!.Transform;
        t.Position = _tracerFrom + direction * ((head + tail) * 0.5f);
        t.Rotation = Rotations.LookRotation(direction, MathF.Abs(direction.Y) > 0.95f ? Vector3.UnitZ : Rotations.Up);
        t.LocalScale = new Vector3(1f, 1f, MathF.Max(0.05f, head - tail));
    }

    private void Impact(in RaycastHit hit)
    {
        // A shot that meets a player leaves no mark on it (a mark would not follow its limbs); one that meets this
        // peer's own player shows nothing, since its camera is inside that body.
        var player = hit.Collider?.GameObject.GetComponentInParent<PlayerNetwork>();
        if (player is { IsOwner: true }) return;
        var normal = hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.Normal) : -Vector3.UnitZ;
        var facing = Rotations.LookRotation(normal, MathF.Abs(normal.Y) > 0.95f ? Vector3.UnitZ : Rotations.Up);
        var sparks = Sparks();
        sparks.Transform.SetPositionAndRotation(hit.Point + normal * 0.03f, facing);
        sparks.Emit(sparkCount);
        if (player is null) Mark(hit, normal, facing);
    }

    private ParticleEmitter Sparks()
    {
        if (_sparks is { IsDestroyed: false }) return _sparks;
        var o = Engine.CreateObject("ShotSparks");
        var sparks = o.AddComponent<ParticleEmitter>();
        sparks.Color = new Color(1f, 0.75f, 0.3f);
        sparks.Size = 0.05f;
        sparks.EndSizeFactor = 0.4f;
        sparks.Lifetime = 0.3f;
        sparks.Speed = 4f;
        sparks.SpreadAngle = 60f;
        sparks.Gravity = new Vector3(0f, -9f, 0f);
        sparks.MaxParticles = 200;
        var dust = o.CreateChild("Dust").AddComponent<ParticleEmitter>();
        dust.Color = new Color(0.55f, 0.5f, 0.45f, 0.6f);
        dust.Size = 0.12f;
        dust.EndSizeFactor = 3f;
        dust.Lifetime = 0.6f;
        dust.Speed = 0.8f;
        dust.SpreadAngle = 40f;
        dust.MaxParticles = 60;
        _sparks = sparks;
        return sparks;
    }

    /// <summary>A small dark mark on the surface, kept a while; the oldest is reused once all are out.</summary>
    private void Mark(in RaycastHit hit, Vector3 normal, Quaternion facing)
    {
        if (markCount <= 0) return;
        GameObject mark;
        if (_marks.Count < markCount)
        {
            mark = NewMark();
            _marks.Add((mark, (float)Time.Time));
        }
        else
        {
            _nextMark %= _marks.Count;
            mark = _marks[_nextMark].Mark;
            if (mark.IsDestroyed) mark = NewMark();
            _marks[_nextMark] = (mark, (float)Time.Time);
            _nextMark++;
        }
        // On a body that moves, the mark rides with it; the rest stay in the world.
        var moving = hit.Collider?.GameObject.GetComponentInParent<Rigidbody>() is { IsKinematic: false } body ? body.Transform : null;
        mark.Transform.SetParent(moving, keepWorldPose: false);
        mark.Transform.SetPositionAndRotation(hit.Point + normal * 0.006f, facing);
        mark.SetActive(true);
        // The dust of the hit rises off the mark.
        if (_sparks?.Transform.GetChild(0).GameObject.GetComponent<ParticleEmitter>() is { } dust) dust.Emit(3);
    }

    private GameObject NewMark()
    {
        var mark = Engine.CreateObject("ShotMark");
        mark.Layer = PhysicsWorld.IgnoreRaycastLayer;
        var mesh = mark.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.09f, 0.09f, 0.004f), MarkColor)
            .Add(PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.05f, 0.05f, 0.006f), new Color(0.02f, 0.02f, 0.02f), Rotations.Euler(0f, 0f, 45f));
        mesh.CastShadows = false;
        return mark;
    }

    private void StepMarks()
    {
        var now = (float)Time.Time;
        foreach (var (mark, bornAt) in _marks)
        {
            if (!mark.IsDestroyed && mark.ActiveSelf && now - bornAt > markSeconds) mark.SetActive(false);
        }
    }
}
