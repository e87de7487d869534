using System.Numerics;

namespace Zest.Net;

/// <summary>
/// Shows a remote object's received poses a little in the past, by their send time, so that every frame falls
/// between two real poses. The delay follows the measured jitter: each pose's transit (arrival on this clock minus
/// send time on the sender's) is kept for the last <see cref="Window"/> poses; the smallest is the link's baseline and
/// the delay is one send interval plus the 95th percentile of the excess over it. The shown time moves at real speed,
/// nudged by at most a tenth to follow a changing delay, so the drawn path never jumps for a timing reason. Past
/// the newest pose it extrapolates for at most <see cref="MaxExtrapolation"/>, then holds; a pose farther than
/// <see cref="SnapDistance"/> from the one before is a teleport, taken at its own time instead of glided to.
/// </summary>
public sealed class PoseInterpolator
{
    /// <summary>Poses whose transit times set the delay.</summary>
    public const int Window = 256;

    /// <summary>Longest silence still read as motion between two poses; a longer one was a rest.</summary>
    public const double MaxGap = 1.0;

    /// <summary>A shown time this far from where it should be is reset instead of nudged.</summary>
    private const double ResyncSeconds = 0.25;

    /// <summary>How much faster or slower than real time the shown time may run to follow the delay.</summary>
    private const double CatchUpRate = 0.1;

    private const int MaxSamples = 64;

    /// <summary>How far a stamp may run ahead of this clock: far more than any jitter, far less than a wrap.</summary>
    public const double MaxLead = 1.0;

    /// <summary>Seconds over which most of a correction is drawn, after poses come back from a gap.</summary>
    private const double CorrectionTime = 0.1;

    private readonly List<Pose> _samples = new();
    private readonly double[] _transit = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private int _transitCount;
    private int _transitNext;
    private double _baseline;
    private double _excess;
    private bool _clockStarted;
    private bool _hasHeld;
    private Vector3 _heldPosition;
    private Quaternion _heldRotation = Quaternion.Identity;
    private bool _hasStamp;
    private double _newestSent;
    private double _newestArrival;
    private double _rejectingSince = double.NaN;
    private Vector3 _correction;
    private Pose _carriedFrom;
    private Vector3 _carriedVelocity;
    private bool _hasShown;
    private double _lastTeleport = double.NegativeInfinity;

    /// <summary>Seconds between the sender's pose updates (its network tick).</summary>
    public double SendInterval { get; set; } = 1.0 / 30.0;

    /// <summary>Added to the delay for frame timing.</summary>
    public double DelayMargin { get; set; } = 0.005;

    /// <summary>The delay never grows past this, however bad the jitter.</summary>
    public double MaxDelay { get; set; } = 0.3;

    /// <summary>How far past the newest pose the motion is carried on before the object holds.</summary>
    public double MaxExtrapolation { get; set; } = 0.25;

    /// <summary>A pose farther than this from the one before it is a teleport.</summary>
    public float SnapDistance { get; set; } = 10f;

    /// <summary>The delay the jitter asks for now, in seconds behind the link's fastest transit.</summary>
    public double TargetDelay => Math.Clamp(SendInterval + _excess + DelayMargin, SendInterval, Math.Max(SendInterval, MaxDelay));

    /// <summary>The 95th percentile of transit beyond the fastest, over the last poses: the jitter as seen here.</summary>
    public double Jitter => _excess;

    /// <summary>The moment shown, on the sender's clock (unwrapped from the stamps).</summary>
    public double ShownTime { get; private set; }

    /// <summary>Send time of the newest pose received, on the sender's clock.</summary>
    public double NewestSentAt => _newestSent;

    /// <summary>How far the shown moment is behind the newest pose received.</summary>
    public double BehindNewest => _clockStarted ? _newestSent - ShownTime : 0;

    /// <summary>The newest pose received, or the held one before any arrived.</summary>
    public Vector3 NewestPosition => _samples.Count > 0 ? _samples[^1].Position : _heldPosition;

    /// <summary>The last <see cref="Sample"/> crossed a teleport: the pose should be set, not moved to.</summary>
    public bool JustTeleported { get; private set; }

    /// <summary>True while the shown moment is past the newest pose (carried on or held).</summary>
    public bool IsExtrapolating { get; private set; }

    /// <summary>Forgets every pose and timing; shows <paramref name="position"/> until the first pose arrives.</summary>
    public void Reset(Vector3 position, Quaternion rotation)
    {
        _samples.Clear();
        _transitCount = 0;
        _transitNext = 0;
        _excess = 0;
        _clockStarted = false;
        _hasStamp = false;
        _rejectingSince = double.NaN;
        _hasShown = false;
        _lastTeleport = double.NegativeInfinity;
        _correction = Vector3.Zero;
        _hasHeld = true;
        _heldPosition = position;
        _heldRotation = rotation;
        IsExtrapolating = false;
    }

    /// <summary>
    /// Takes a pose that arrived at <paramref name="arrivedAt"/> on this peer's real-time clock. The stamp is the
    /// sender's word: a pose stamped older than the newest, or further ahead of it than this clock has moved plus
    /// <see cref="MaxLead"/>, is dropped; once only such poses came for <see cref="MaxLead"/>, the sender is taken
    /// to have restarted its clock and the timing starts over.
    /// </summary>
    public void Add(in TimedPose pose, double arrivedAt)
    {
        var sent = Unwrap(pose.Stamp, arrivedAt, out var expected);
        if (_hasStamp && (sent < _newestSent || sent > expected + MaxLead))
        {
            if (double.IsNaN(_rejectingSince)) _rejectingSince = arrivedAt;
            if (arrivedAt - _rejectingSince < MaxLead) return;
            var shown = NewestPosition;
            var turned = _samples.Count > 0 ? _samples[^1].Rotation : _heldRotation;
            Reset(shown, turned);
            sent = Unwrap(pose.Stamp, arrivedAt, out _);
        }
        _rejectingSince = double.NaN;
        TakeStamp(sent, arrivedAt);
        RecordTransit(arrivedAt - sent);

        var at = _samples.Count;
        while (at > 0 && _samples[at - 1].SentAt > sent) at--;
        if (at > 0 && _samples[at - 1].SentAt == sent) return;
        if (at == 0 && _samples.Count == 0 && _hasHeld)
        {
            // The pose the object had before anything was received holds until just before the first one.
            _samples.Add(new Pose(sent - SendInterval, _heldPosition, _heldRotation, false));
            at = 1;
        }
        var teleport = false;
        if (at > 0)
        {
            var previous = _samples[at - 1];
            teleport = Vector3.Distance(previous.Position, pose.Position) > SnapDistance;
            var gap = sent - previous.SentAt;
            if (!teleport && gap > 1.5 * SendInterval && (pose.Resumed || gap > MaxGap))
            {
                // It rested, then moved again: hold the rest until one interval before, rather than glide across it.
                _samples.Insert(at, previous with { SentAt = sent - SendInterval, IsTeleport = false, IsReceived = false });
                at++;
            }
        }
        _samples.Insert(at, new Pose(sent, pose.Position, pose.Rotation, teleport, IsReceived: true));
        while (_samples.Count > MaxSamples) _samples.RemoveAt(0);

        if (!_clockStarted)
        {
            ShownTime = arrivedAt - _baseline - TargetDelay;
            _clockStarted = true;
        }
    }

    /// <summary>
    /// Moves the shown moment on by <paramref name="deltaSeconds"/> and gives the pose there; false while nothing
    /// is known at all.
    /// </summary>
    public bool Sample(double now, double deltaSeconds, out Vector3 position, out Quaternion rotation)
    {
        if (_samples.Count == 0 || !_clockStarted)
        {
            position = _heldPosition;
            rotation = _heldRotation;
            return _hasHeld;
        }
        AdvanceShownTime(now, deltaSeconds);
        Prune(ShownTime);
        var wasExtrapolating = IsExtrapolating;
        var anchor = Locate(ShownTime, out position, out rotation);
        JustTeleported = false;
        if (anchor is { IsTeleport: true } teleport && teleport.SentAt > _lastTeleport)
        {
            // A real teleport is shown as one: no correction carried across it.
            _lastTeleport = teleport.SentAt;
            _correction = Vector3.Zero;
            JustTeleported = true;
        }
        else if (wasExtrapolating && !IsExtrapolating && _hasShown)
        {
            // Poses came back after a gap: where the motion was carried on (or held) and where it really was differ.
            // Draw the difference away over a short time instead of in one frame.
            var carried = Carry(_carriedFrom, _carriedVelocity, ShownTime) + _correction;
            if (Vector3.Distance(carried, position) < SnapDistance) _correction = carried - position;
        }
        _correction *= (float)Math.Exp(-Math.Max(0, deltaSeconds) / CorrectionTime);
        if (_correction.LengthSquared() < 1e-8f) _correction = Vector3.Zero;
        position += _correction;
        _hasShown = true;
        return true;
    }

    private Vector3 Carry(Pose from, Vector3 velocity, double t) => from.Position + velocity * (float)Math.Clamp(t - from.SentAt, 0, MaxExtrapolation);

    /// <summary>The pose at <paramref name="t"/>, and the received pose at or before it (null before the first).</summary>
    private Pose? Locate(double t, out Vector3 position, out Quaternion rotation)
    {
        IsExtrapolating = false;
        var first = _samples[0];
        if (t <= first.SentAt)
        {
            position = first.Position;
            rotation = first.Rotation;
            return null;
        }
        for (var i = 0; i + 1 < _samples.Count; i++)
        {
            var a = _samples[i];
            var b = _samples[i + 1];
            if (t >= b.SentAt) continue;
            if (b.IsTeleport)
            {
                // Hold until the teleport's own time, then jump.
                position = a.Position;
                rotation = a.Rotation;
                return a;
            }
            var f = (float)((t - a.SentAt) / (b.SentAt - a.SentAt));
            position = Vector3.Lerp(a.Position, b.Position, f);
            rotation = Quaternion.Slerp(a.Rotation, b.Rotation, f);
            return a;
        }

        IsExtrapolating = true;
        var newest = _samples[^1];
        rotation = newest.Rotation;
        _carriedFrom = newest;
        _carriedVelocity = Vector3.Zero;
        // Only the speed between two poses the sender really sent in a row (a few lost between at most) is carried on.
        if (_samples.Count >= 2 && !newest.IsTeleport && _samples[^2].IsReceived)
        {
            var before = _samples[^2];
            var span = newest.SentAt - before.SentAt;
            if (span > 0 && span <= 4 * SendInterval) _carriedVelocity = (newest.Position - before.Position) / (float)span;
        }
        position = Carry(newest, _carriedVelocity, t);
        return newest;
    }

    private void AdvanceShownTime(double now, double deltaSeconds)
    {
        var step = Math.Max(0, deltaSeconds);
        var wanted = now - _baseline - TargetDelay;
        var shown = ShownTime + step;
        var error = wanted - shown;
        if (Math.Abs(error) > ResyncSeconds) shown = wanted;
        else shown += Math.Clamp(error, -CatchUpRate * step, CatchUpRate * step);
        ShownTime = shown;
    }

    private void Prune(double shownTime)
    {
        // Keep the pose just before the shown moment (and one more, for the speed when carrying on).
        while (_samples.Count > 2 && _samples[2].SentAt <= shownTime) _samples.RemoveAt(0);
    }

    /// <summary>The send time in seconds: the stamp's 16 bits placed nearest to where the last pose and this clock say.</summary>
    private double Unwrap(ushort stamp, double arrivedAt, out double expected)
    {
        if (!_hasStamp)
        {
            expected = stamp / 1000.0;
            return expected;
        }
        expected = _newestSent + (arrivedAt - _newestArrival);
        var expectedMs = (long)Math.Floor(expected * 1000.0);
        var delta = unchecked((short)(stamp - (ushort)expectedMs));
        return (expectedMs + delta) / 1000.0;
    }

    private void TakeStamp(double sent, double arrivedAt)
    {
        if (!_hasStamp || sent > _newestSent)
        {
            _newestSent = sent;
            _newestArrival = arrivedAt;
        }
        _hasStamp = true;
    }

    private void RecordTransit(double transit)
    {
        _transit[_transitNext] = transit;
        _transitNext = (_transitNext + 1) % Window;
        _transitCount = Math.Min(_transitCount + 1, Window);
        var span = _sorted.AsSpan(0, _transitCount);
        _transit.AsSpan(0, _transitCount).CopyTo(span);
        span.Sort();
        _baseline = span[0];
        var p95 = Math.Max(0, (int)Math.Ceiling(0.95 * _transitCount) - 1);
        _excess = span[p95] - _baseline;
    }

    private readonly record struct Pose(double SentAt, Vector3 Position, Quaternion Rotation, bool IsTeleport, bool IsReceived = false);
}
