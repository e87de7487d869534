/*
 * Starts the services and a headless host as child processes, runs a ChurnRig against them in this
 * process, and turns the outcome into printed lines and an exit code. RunAsync goes in a fixed
 * order, each step needing the one before: services, health check, host, sign-in, an open lobby,
 * then the rounds. The host's output reaches the rig through one ChurnHostLog, filled by the
 * child's reader callbacks and drained by the rig. Once the children may exist, a finally block
 * disposes the clients and stops the children, however the run ends.
 */
using System.Diagnostics;
using System.Globalization;
using Zest.Desktop.Hosting;
using Zest.Online;

namespace Zest.Desktop.Rig;

/// <summary>
/// <c>zest churn</c>: leave-and-rejoin churn against a real match. Starts the online services (<c>zest serve</c>) and
/// a headless game that hosts a match, then plays many players against it from this one process, each a game's
/// network end over its own UDP socket through the real relay (see <see cref="ChurnClient"/>), for a number of
/// rounds (see <see cref="ChurnRig"/>). Prints a line a round and a summary; stops what it started.
/// </summary>
public static class ChurnCommand
{
    public const string Usage =
        "usage: zest churn --http-port PORT --relay-port PORT [--clients 40] [--rounds 10] [--max 16] [--polite-only] [--no-final-wait] [--zest PATH/zest.dll] [--logs DIR]";

    public const int ExitOk = 0;
    public const int ExitBadArguments = 2;
    /// <summary>
    /// Returned for the exception kinds RunAsync catches. Cancellation is not one of them: it
    /// passes to the caller once the cleanup has run.
    /// </summary>
    public const int ExitFailed = 3;

    /// <summary>
    /// A port of 0 means it was not given, which TryParse refuses. A null Zest runs this same
    /// program as the child, and a null Logs makes a temporary folder.
    /// </summary>
    public sealed record Options(int HttpPort, int RelayPort, int Clients, int Rounds, int MaxPlayers, bool Vanish, bool FinalWait, string? Zest, string? Logs);

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, CancellationToken stop)
    {
        if (!TryParse(args, out var options, out var error))
        {
            await output.WriteLineAsync($"zest churn: {error}").ConfigureAwait(false);
            await output.WriteLineAsync(Usage).ConfigureAwait(false);
            return ExitBadArguments;
        }

        var clock = Stopwatch.StartNew();
        // One clock stamps both the host's log lines and the rig's own events, so that subtracting
        // the time a player vanished from the time the host knew it gives a true span.
        double Now() => clock.Elapsed.TotalSeconds;
        var services = new Uri($"http://127.0.0.1:{options.HttpPort}/");
        var folder = options.Logs ?? Directory.CreateTempSubdirectory("zest-churn-").FullName;
        Directory.CreateDirectory(folder);
        var host = new ChurnHostLog();
        // Each child is added as soon as it has started, so the finally block also stops the
        // services when the host fails to start.
        var children = new List<(Process Process, StreamWriter Log)>();
        var clients = new List<ChurnClient>();
        try
        {
            children.Add(StartZest(options.Zest, Path.Combine(folder, "serve.log"), null,
                "serve", "--http-port", Text(options.HttpPort), "--relay-port", Text(options.RelayPort)));
            // The short timeout ends a probe that hangs. It surfaces as a TaskCanceledException,
            // which WaitAsync takes as "not yet" and tries again.
            using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) })
            {
                await WaitAsync(async () => (await http.GetAsync(new Uri(services, "health"), stop).ConfigureAwait(false)).IsSuccessStatusCode,
                    60, "the services to answer", stop).ConfigureAwait(false);
            }

            var script = Path.Combine(folder, "host.exec");
            // The host gets the same MaxPlayers as the rig below. The rig works out the free room
            // from its own copy, so the two must agree for "refused while there was room" to mean
            // anything.
            await File.WriteAllTextAsync(script,
                $"waitfor 60 successfull\nset ServerManager maxPlayers {options.MaxPlayers}\npress Host\nwait 3600\n", stop).ConfigureAwait(false);
            // The callback runs on the threads that read the child's output, so it only stamps and
            // queues the line; the rig parses it later on its own thread.
            children.Add(StartZest(options.Zest, Path.Combine(folder, "host.log"), line => host.Arrived(Now(), line),
                "--headless", "--scene", "Match", "--profile", "churn-host", "--services", services.AbsoluteUri, "--exec", script));

            for (var i = 0; i < options.Clients; i++)
                clients.Add(new ChurnClient(i, OnlineServices.ForEndpoint(services, new MemorySessionTokenStore())));
            await Task.WhenAll(clients.Select(c => c.SignInAsync())).ConfigureAwait(false);
            // Indexing the first client is sound because TryParse accepts no fewer than one. It
            // has to be signed in by now, hence the order.
            await WaitAsync(async () => (await clients[0].Lobbies().ConfigureAwait(false)) > 0, 90, "the host to open its match", stop).ConfigureAwait(false);

            var pacer = new FramePacer(Now, Thread.Sleep);
            // Run blocks this thread and takes no token, so the frame callback is where
            // cancellation gets in: its throw unwinds the rig between two frames.
            var rig = new ChurnRig(clients, host, options.MaxPlayers, options.Vanish, Now, () =>
            {
                stop.ThrowIfCancellationRequested();
                pacer.EndFrame(60);
            }, output);
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                $"Churn: {options.Clients} players, {options.Rounds} rounds, a match of {options.MaxPlayers}, those inside {(options.Vanish ? "half leave, half vanish" : "all leave")}; logs in {folder}")).ConfigureAwait(false);
            // With --polite-only nobody vanishes, so there is nothing to wait for at the end
            // whatever FinalWait says.
            rig.Run(options.Rounds, options.FinalWait && options.Vanish);
            await output.WriteLineAsync(Summary(rig, host, options)).ConfigureAwait(false);
            return ExitOk;
        }
        catch (Exception e) when (e is TimeoutException or HttpRequestException or ServiceException or InvalidOperationException)
        {
            await output.WriteLineAsync($"zest churn: {e.Message}").ConfigureAwait(false);
            foreach (var line in host.Tail.TakeLast(40)) await output.WriteLineAsync("  host: " + line).ConfigureAwait(false);
            return ExitFailed;
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
            // Last started, first stopped: the host goes before the services it talks to.
            foreach (var child in Enumerable.Reverse(children)) Stop(child);
        }
    }

    /// <summary>
    /// Needs at least one round, since Max throws on an empty list; TryParse guarantees that by
    /// refusing --rounds 0.
    /// </summary>
    public static string Summary(ChurnRig rig, ChurnHostLog host, Options options)
    {
        var r = rig.Rounds;
        // Pooled over the rounds, so the median is that of the single samples and not of the
        // rounds' medians.
        var comingBack = r.SelectMany(x => x.KnownAwaySeconds).ToList();
        return FormattableString.Invariant(
            $"churn result: rounds={r.Count} asked={r.Sum(x => x.Asked)} in={r.Sum(x => x.GotIn)} ownPlace={r.Sum(x => x.TookOwnPlaceBack)} refusedLobby={r.Sum(x => x.RefusedByLobby)} refusedHost={r.Sum(x => x.RefusedByHost)} failed={r.Sum(x => x.Failed)} refusedWhileRoom={r.Sum(x => x.RefusedWhileRoom)} most={r.Max(x => x.MostPlacesTaken)} max={options.MaxPlayers} hostErrors={host.Errors.Count}")
            + "\nvanished and came back: seat known away after " + ChurnRig.Seconds(comingBack)
            + "\nvanished for good: seat known away after " + ChurnRig.Seconds(rig.KnownAwayWithoutComingBack);
    }

    /// <summary>
    /// Starts at the second argument, taking the first to be the command's name. An option given
    /// twice keeps its last value, and the first problem found ends the parse.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out Options options, out string error)
    {
        options = new Options(0, 0, 40, 10, 16, true, true, null, null);
        var problem = "";
        for (var i = 1; i < args.Count; i++)
        {
            var name = args[i];
            // The two switches without a value are handled before the check for one, so that
            // either can stand last on the line.
            if (name == "--polite-only") { options = options with { Vanish = false }; continue; }
            if (name == "--no-final-wait") { options = options with { FinalWait = false }; continue; }
            if (i + 1 >= args.Count) { error = $"{name} needs a value"; return false; }
            var value = args[++i];
            // Reports failure through problem, because a switch arm has to yield a number; the -1
            // goes no further, as the check below returns false. For example, "--max 17" parses
            // but exceeds 16, so the error names the range 2 to 16. NumberStyles.None also turns
            // down signs and spaces.
            int Number(int least, int most)
            {
                if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= least && n <= most) return n;
                problem = $"{name} takes a whole number from {least} to {most}, not '{value}'";
                return -1;
            }

            options = name switch
            {
                "--http-port" => options with { HttpPort = Number(1, 65535) },
                "--relay-port" => options with { RelayPort = Number(1, 65535) },
                "--clients" => options with { Clients = Number(1, 200) },
                "--rounds" => options with { Rounds = Number(1, 1000) },
                "--max" => options with { MaxPlayers = Number(2, 16) },
                "--zest" => options with { Zest = value },
                "--logs" => options with { Logs = value },
                _ => options,
            };
            // This list has to match the switch above: an option added there alone would be set
            // and then refused as unknown.
            if (name is not ("--http-port" or "--relay-port" or "--clients" or "--rounds" or "--max" or "--zest" or "--logs")) problem = $"unknown option {name}";
            if (problem.Length > 0)
            {
                error = problem;
                return false;
            }
        }

        // Number accepts ports from 1 up, so a 0 here can only be the default.
        error = options.HttpPort == 0 || options.RelayPort == 0 ? "--http-port and --relay-port are needed" : "";
        return error.Length == 0;
    }

    /// <summary>This program (or the one at <paramref name="zest"/>) with <paramref name="args"/>, its lines to <paramref name="log"/>.</summary>
    private static (Process, StreamWriter) StartZest(string? zest, string log, Action<string>? line, params string[] args)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var throughDotnet = Path.GetFileNameWithoutExtension(self) == "dotnet";
        // A dll needs the dotnet host to run it. When this process is itself dotnet, self serves
        // for that and the dll goes first in the arguments: the given one, or this assembly. When
        // it is a native executable, a given dll is started through "dotnet", and without one the
        // executable simply starts itself again.
        var start = new ProcessStartInfo(zest is not null && !throughDotnet ? "dotnet" : self)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (zest is not null) start.ArgumentList.Add(zest);
        else if (throughDotnet) start.ArgumentList.Add(typeof(ChurnCommand).Assembly.Location);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"zest {args[0]} did not start");
        var writer = new StreamWriter(log) { AutoFlush = true };
        void Read(string? text)
        {
            if (text is null) return;
            // Standard output and standard error are read by separate callbacks that may overlap,
            // and the writer is not thread-safe. A line that comes after Stop has closed the log
            // finds CanWrite false and is not written.
            lock (writer)
            {
                if (writer.BaseStream.CanWrite) writer.WriteLine(text);
            }

            // Called outside the lock, so two lines can arrive at once and the receiver has to
            // cope with that; ChurnHostLog does so with a concurrent queue.
            line?.Invoke(text);
        }

        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) => Read(e.Data);
        // Both streams are read all the time, since a child blocks once a redirected pipe nobody
        // empties is full.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, writer);
    }

    private static void Stop((Process Process, StreamWriter Log) child)
    {
        try
        {
            if (!child.Process.HasExited) child.Process.Kill(entireProcessTree: true);
            // Bounded, so that a child slow to die cannot hold up the cleanup of the others for
            // longer than ten seconds.
            child.Process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // It ended already.
        }

        child.Process.Dispose();
        // The same lock as the readers take, so the log is never closed in the middle of a line.
        lock (child.Log) child.Log.Dispose();
    }

    /// <summary>
    /// Tries at least once and looks at the time only between tries, so a slow last try can run
    /// past the limit.
    /// </summary>
    private static async Task WaitAsync(Func<Task<bool>> done, double seconds, string what, CancellationToken stop)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            try
            {
                if (await done().ConfigureAwait(false)) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ServiceException)
            {
                // Not there yet.
            }

            if (DateTime.UtcNow > until) throw new TimeoutException($"Waited {seconds:0} s for {what}.");
            // Stands outside the try on purpose: a cancelled probe looks like "not yet" above, and
            // it is this call that then throws and ends the wait.
            await Task.Delay(200, stop).ConfigureAwait(false);
        }
    }

    private static string Text(int number) => number.ToString(CultureInfo.InvariantCulture);
}
