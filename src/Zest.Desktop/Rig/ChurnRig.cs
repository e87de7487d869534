using System.Globalization;
using static System.FormattableString;

namespace Zest.Desktop.Rig;

/// <summary>What one round of churn came to.</summary>
public sealed record ChurnRound(
    int Round,
    int Asked,
    int GotIn,
    int RefusedByLobby,
    int RefusedByHost,
    int Failed,
    int RefusedWhileRoom,
    int PlacesTaken,
    int MostPlacesTaken,
    int TookOwnPlaceBack,
    IReadOnlyList<double> KnownAwaySeconds);

/// <summary>
/// Rounds of churn against one hosted match: each round every player outside asks to join; once every ask is
/// answered, the round is counted; then of those inside, half leave politely and half vanish (or all leave
/// politely). A refusal counts as "while there was room" when places were still free at the host once every ask
/// of the round was answered. A vanished player's seat is known away when the host logs its link broken or the
/// player back in its own place, whichever it logs first.
/// </summary>
public sealed class ChurnRig(IReadOnlyList<ChurnClient> clients, ChurnHostLog host, int maxPlayers, bool vanish, Func<double> now,
    Action endFrame, TextWriter output)
{
    private static readonly double AnswerSeconds = 60;

    private int _most = 1;

    public List<ChurnRound> Rounds { get; } = [];

    /// <summary>Seconds from vanishing to known away, for players that did not come back (the last round's).</summary>
    public List<double> KnownAwayWithoutComingBack { get; } = [];

    public void Run(int rounds, bool waitForTheLastVanished)
    {
        for (var round = 1; round <= rounds; round++)
        {
            Rounds.Add(RunRound(round));
            output.WriteLine(Describe(Rounds[^1]));
            output.Flush();
            Churn();
        }

        if (!waitForTheLastVanished) return;
        var vanished = clients.Where(c => !double.IsNaN(c.VanishedAt)).ToList();
        PumpUntil(() => vanished.All(c => host.KnownAwayAt(c.VanishedAs, c.VanishedAt) is not null), 60, "the host to learn the last vanished players were away");
        KnownAwayWithoutComingBack.AddRange(vanished.Select(c => host.KnownAwayAt(c.VanishedAs, c.VanishedAt)!.Value - c.VanishedAt));
    }

    private ChurnRound RunRound(int round)
    {
        var askers = clients.Where(c => c.State is not ChurnState.In).ToList();
        var vanishedBefore = askers.Where(c => !double.IsNaN(c.VanishedAt)).ToDictionary(c => c, c => (c.VanishedAs, c.VanishedAt));
        var arrivals = host.Arrivals;
        foreach (var client in askers) client.Ask();
        PumpUntil(() => askers.All(c => c.State is not (ChurnState.Finding or ChurnState.Connecting)), AnswerSeconds, "every ask to be answered");
        var gotIn = askers.Count(c => c.State == ChurnState.In);
        // The host's own lines about them, so that its count of places is the one after this round's joins. A host
        // of an older version does not log its places: the lobby's count stands in for it.
        var logged = PumpUntil(() => host.Arrivals >= arrivals + gotIn, host.Arrivals > 0 ? 20 : 3, "the host to log every admission", required: host.Arrivals > 0);
        var places = logged ? host.PlacesTaken : LobbyPlacesTaken();

        var knownAway = new List<double>();
        var ownPlace = 0;
        foreach (var (client, (id, at)) in vanishedBefore)
        {
            if (host.KnownAwayAt(id, at) is { } known) knownAway.Add(known - at);
            if (client.State == ChurnState.In && client.ClientId == id) ownPlace++;
        }

        foreach (var failure in askers.Where(c => c.State == ChurnState.Failed).GroupBy(c => c.Outcome))
            output.WriteLine($"  {failure.Count()} failed: {failure.Key}");
        var refused = askers.Count(c => c.State == ChurnState.RefusedFull);
        var room = Math.Max(0, maxPlayers - places);
        _most = Math.Max(_most, logged ? host.MostPlacesTaken : places);
        return new ChurnRound(round, askers.Count, gotIn,
            askers.Count(c => c.State == ChurnState.RefusedFull && c.RefusedByLobby),
            askers.Count(c => c.State == ChurnState.RefusedFull && !c.RefusedByLobby),
            askers.Count(c => c.State == ChurnState.Failed),
            Math.Min(refused, room), places, _most, ownPlace, knownAway);
    }

    /// <summary>Of those inside, half leave politely and half vanish; waits until the host let the polite ones go.</summary>
    private void Churn()
    {
        var inside = clients.Where(c => c.State == ChurnState.In).ToList();
        var leaving = new List<Task>();
        var expected = new Dictionary<ulong, int>();
        for (var i = 0; i < inside.Count; i++)
        {
            var client = inside[i];
            if (vanish && i % 2 == 1)
            {
                host.ForgetAway(client.ClientId);
                client.Vanish(now());
                continue;
            }

            expected[client.ClientId] = host.Left.GetValueOrDefault(client.ClientId) + 1;
            leaving.Add(client.LeavePolitely());
        }

        PumpUntil(() => leaving.All(t => t.IsCompleted), 30, "the players who left to leave their lobby");
        PumpUntil(() => expected.All(e => host.Left.GetValueOrDefault(e.Key) >= e.Value), host.Arrivals > 0 ? 30 : 1,
            "the host to let the players who left go", required: host.Arrivals > 0);
        foreach (var failed in leaving.Where(t => !t.IsCompletedSuccessfully))
            output.WriteLine("A lobby leave failed: " + failed.Exception?.GetBaseException().Message);
    }

    /// <summary>Runs frames until <paramref name="done"/>; past the time, throws when it was <paramref name="required"/>, else false.</summary>
    private bool PumpUntil(Func<bool> done, double seconds, string what, bool required = true)
    {
        var until = now() + seconds;
        while (true)
        {
            host.Follow();
            var at = now();
            foreach (var client in clients) client.Step(at);
            if (done()) return true;
            if (at > until)
            {
                if (required) throw new TimeoutException($"Waited {seconds:0} s for {what}.");
                return false;
            }
            endFrame();
        }
    }

    /// <summary>Places taken in the match's lobby, as the services list it.</summary>
    private int LobbyPlacesTaken()
    {
        var query = clients[0].LobbyPlacesTaken();
        PumpUntil(() => query.IsCompleted, 20, "the lobby's count");
        return query.Result;
    }

    public static string Describe(ChurnRound r) => Invariant(
        $"round {r.Round}: asked {r.Asked}, got in {r.GotIn} ({r.TookOwnPlaceBack} into the place kept for them), refused as full {r.RefusedByLobby + r.RefusedByHost} ") +
        Invariant($"(lobby {r.RefusedByLobby}, host {r.RefusedByHost}), failed {r.Failed}, refused while there was room {r.RefusedWhileRoom}; ") +
        Invariant($"places taken {r.PlacesTaken}, most ever {r.MostPlacesTaken}") +
        (r.KnownAwaySeconds.Count > 0 ? "; vanished seats known away after " + Seconds(r.KnownAwaySeconds) : "");

    /// <summary>Median, least and most of <paramref name="values"/> in seconds.</summary>
    public static string Seconds(IReadOnlyCollection<double> values)
    {
        if (values.Count == 0) return "-";
        var sorted = values.Order().ToArray();
        var median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        return string.Create(CultureInfo.InvariantCulture, $"p50 {median:0.000} s (min {sorted[0]:0.000}, max {sorted[^1]:0.000}, n {sorted.Length})");
    }
}
