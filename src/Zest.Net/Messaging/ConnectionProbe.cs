namespace Zest.Net;

/// <summary>
/// How a client's link to the server is doing, as the client measures it: round trip (smoothed), jitter (the smoothed
/// change between round trips) and the share of probes that never came back. <see cref="IsPoor"/> is the HUD's
/// bad-connection sign.
/// </summary>
public readonly record struct ConnectionFigures(double RoundTripMs, double JitterMs, double LossPercent, int Answers)
{
    public const double PoorRoundTripMs = 250;
    public const double PoorLossPercent = 5;

    public static readonly ConnectionFigures Unknown = new(-1, -1, -1, 0);

    public bool IsKnown => Answers > 0;

    public bool IsPoor => IsKnown && (RoundTripMs > PoorRoundTripMs || LossPercent > PoorLossPercent);
}

/// <summary>
/// A client sends a numbered probe to the server twice a second, in a datagram of its own that may be lost (so the
/// loss is the datagrams', not what the sequenced lane drops as overtaken); the server answers each at once. Round trips are smoothed by 1/8 a sample, jitter by 1/16, and loss counts the probes
/// of the last twenty seconds that were not answered within two seconds, shown as the loss of one way (both alike). Nothing from the server is trusted beyond the
/// number it echoes: an answer to a probe never sent, or answered already, is ignored.
/// </summary>
internal sealed class ConnectionProbe
{
    public const double Interval = 0.5;
    private const double AnswerTimeout = 2.0;
    private const int Window = 40;

    private readonly double[] _sentAt = new double[Window];
    private readonly bool[] _answered = new bool[Window];
    private ushort _next;
    private int _count;
    private double _nextAt;
    private double _roundTrip = -1;
    private double _jitter;
    private double _lastSample = -1;
    private int _answers;

    public void Reset()
    {
        _next = 0;
        _count = 0;
        _nextAt = 0;
        _roundTrip = -1;
        _jitter = 0;
        _lastSample = -1;
        _answers = 0;
    }

    /// <summary>The number of the probe to send now, or null when none is due.</summary>
    public ushort? Due(double now)
    {
        if (now < _nextAt) return null;
        _nextAt = now + Interval;
        var number = _next++;
        _sentAt[number % Window] = now;
        _answered[number % Window] = false;
        _count = Math.Min(_count + 1, Window);
        return number;
    }

    public void Answered(ushort number, double now)
    {
        // Only the last Window probes are known; anything else is a stale or invented number.
        var age = (ushort)(_next - 1 - number);
        if (age >= _count) return;
        var slot = number % Window;
        if (_answered[slot]) return;
        _answered[slot] = true;
        var sample = (now - _sentAt[slot]) * 1000;
        if (sample > AnswerTimeout * 1000) return;
        _answers++;
        if (_roundTrip < 0) _roundTrip = sample;
        else _roundTrip += (sample - _roundTrip) / 8;
        if (_lastSample >= 0) _jitter += (Math.Abs(sample - _lastSample) - _jitter) / 16;
        _lastSample = sample;
    }

    public ConnectionFigures Figures(double now)
    {
        if (_answers == 0) return ConnectionFigures.Unknown;
        int judged = 0, lost = 0;
        for (var i = 0; i < _count; i++)
        {
            var number = (ushort)(_next - 1 - i);
            var slot = number % Window;
            if (now - _sentAt[slot] < AnswerTimeout) continue;
            judged++;
            if (!_answered[slot]) lost++;
        }
        // A probe comes back only if both ways let it through: the one-way share, both ways alike, is what is shown.
        var bothWays = judged == 0 ? 0 : (double)lost / judged;
        return new ConnectionFigures(_roundTrip, _jitter, 100.0 * (1 - Math.Sqrt(1 - bothWays)), _answers);
    }
}
