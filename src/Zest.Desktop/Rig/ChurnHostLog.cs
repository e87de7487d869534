using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zest.Desktop.Rig;

/// <summary>
/// What the host's log says about its places, read line by line as the host writes them, each line stamped with the
/// rig's clock when it arrived: how many places are taken (those held for players who may come back included),
/// the most ever, and when the host learnt that a client was away or took its place back.
/// </summary>
public sealed partial class ChurnHostLog
{
    private readonly ConcurrentQueue<(double At, string Line)> _arrived = new();
    private readonly Dictionary<ulong, double> _knownAway = [];
    private readonly List<string> _tail = [];

    /// <summary>Places taken now, the host's own included.</summary>
    public int PlacesTaken { get; private set; } = 1;

    public int MostPlacesTaken { get; private set; } = 1;

    /// <summary>Refusals the host logged because the match was full.</summary>
    public int FullRefusals { get; private set; }

    /// <summary>How many times the host let each client go (it left, or was not back in time), by id.</summary>
    public Dictionary<ulong, int> Left { get; } = [];

    /// <summary>Clients admitted, and clients taken back into their own place, so far.</summary>
    public int Arrivals { get; private set; }

    /// <summary>Clients that came back into their own place, by id, with how many times.</summary>
    public Dictionary<ulong, int> CameBack { get; } = [];

    /// <summary>Lines read so far that carry an error.</summary>
    public List<string> Errors { get; } = [];

    /// <summary>The last lines, for a report that went wrong.</summary>
    public IReadOnlyList<string> Tail => _tail;

    /// <summary>Called from the thread that reads the host's output.</summary>
    public void Arrived(double at, string line) => _arrived.Enqueue((at, line));

    /// <summary>Reads what arrived since the last call; on the rig's thread.</summary>
    public void Follow()
    {
        while (_arrived.TryDequeue(out var entry)) Read(entry.At, entry.Line);
    }

    public bool Saw(string fragment) => _tail.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Rig seconds when the host first learnt, after <paramref name="since"/>, that client <paramref name="clientId"/> was away or back.</summary>
    public double? KnownAwayAt(ulong clientId, double since) =>
        _knownAway.TryGetValue(clientId, out var at) && at >= since ? at : null;

    private void Read(double at, string line)
    {
        _tail.Add(line);
        if (_tail.Count > 200) _tail.RemoveAt(0);
        if (line.StartsWith("[Error]", StringComparison.Ordinal)) Errors.Add(line);
        if (Places().Match(line) is { Success: true } places)
        {
            PlacesTaken = int.Parse(places.Groups["n"].Value, CultureInfo.InvariantCulture);
            MostPlacesTaken = Math.Max(MostPlacesTaken, PlacesTaken);
            if (line.Contains(" left: ", StringComparison.Ordinal)) Left[Id(places)] = Left.GetValueOrDefault(Id(places)) + 1;
            else Arrivals++;
        }
        else if (line.Contains("Refused a client: the match is full", StringComparison.Ordinal))
        {
            FullRefusals++;
        }
        else if (Broke().Match(line) is { Success: true } broke)
        {
            _knownAway.TryAdd(Id(broke), at);
        }
        else if (Back().Match(line) is { Success: true } back)
        {
            var id = Id(back);
            CameBack[id] = CameBack.GetValueOrDefault(id) + 1;
            Arrivals++;
            // Taken back before the host noticed it was away: that is when it learnt.
            _knownAway.TryAdd(id, at);
        }
    }

    /// <summary>Forgets when client <paramref name="clientId"/> was known away, before it vanishes again.</summary>
    public void ForgetAway(ulong clientId) => _knownAway.Remove(clientId);

    private static ulong Id(Match match) => ulong.Parse(match.Groups["id"].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Client (?<id>\d+) (joined|left): (?<n>\d+) ")]
    private static partial Regex Places();

    [GeneratedRegex(@"The link to client (?<id>\d+) broke")]
    private static partial Regex Broke();

    [GeneratedRegex(@"Client (?<id>\d+) came back")]
    private static partial Regex Back();
}
