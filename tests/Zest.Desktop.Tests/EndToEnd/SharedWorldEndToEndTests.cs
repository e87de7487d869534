/*
 * Plays one grenade throw in a match of real processes and compares the props each process ends up
 * with. The host and the client dump their scenes a fixed time after the throw, and only then does
 * a third process join and dump its own. Files written by one script release the next step in
 * another, and the late dump finally lets the first two quit. The blast points come from the
 * processes' output through a regular expression; the crates, targets and barrels come from the
 * dumps through Props, with the host's as the reference.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zest.Engine;
using Zest.Game;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>
/// One world across real processes: a client throws a grenade among the crates, targets and barrels; three seconds
/// after the blast the host and the client have every crate in the same place, the same targets down and the same
/// barrels gone, and the blast was at the same point on both; a third process that joins afterwards finds the same.
/// Each process waits for the others' files, never for a guess at how long they take.
/// </summary>
public sealed partial class SharedWorldEndToEndTests : IDisposable
{
    private readonly ZestProcesses _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_clients_grenade_leaves_the_same_props_on_the_host_the_client_and_a_process_that_joins_afterwards()
    {
        var (httpPort, relayPort) = (FreePorts.Tcp(), FreePorts.Udp());
        var services = $"http://127.0.0.1:{httpPort}";
        var serve = _run.Start("serve", null, null, "serve", "--http-port", httpPort.ToString(), "--relay-port", relayPort.ToString());
        Assert.True(serve.WaitForOutput(services, ZestProcesses.Limit), serve.Describe());

        var hosting = _run.Folder.File("hosting.json");
        var thrown = _run.Folder.File("thrown.json");
        var hostAfter = _run.Folder.File("host-after.json");
        var clientAfter = _run.Folder.File("client-after.json");
        var lateDump = _run.Folder.File("late.json");
        // Both count the same seconds from the moment the client presses Grenade: 0.35 s to the throw, the 5 s fuse,
        // then three more seconds.
        var hostScript = _run.Script("host.txt",
            "waitfor 30 successfull", "press Host", "waitfor 20 Players Online: 1", $"dump {hosting}", "press Chicken",
            $"waitfile 120 {thrown}", "wait 8.5", $"dump {hostAfter}", $"waitfile 120 {lateDump}", "quit");
        // No profile is named for any of the three games; they stay apart because each process
        // name gets its own settings folder.
        var host = _run.Start("host", null, null, "--headless", "--scene", GameSetup.MatchSceneName, "--services", services, "--exec", hostScript);
        Assert.True(ZestProcesses.WaitForFile(hosting, host), _run.Describe());

        // thrown.json is written just before Grenade is pressed, so the host's wait starts at
        // nearly the same moment as the client's. The 8.5 seconds cover 0.35 + 5 + 3 = 8.35,
        // leaving 0.15 to spare.
        var clientScript = _run.Script("client.txt",
            "waitfor 30 successfull", "press Find Match", "waitfor 60 Players Online: 2", "press Goose", "wait 1",
            "press Gun", "wait 1", $"dump {thrown}", "press Grenade", "wait 8.5", $"dump {clientAfter}",
            $"waitfile 120 {lateDump}", "quit");
        var client = _run.Start("client", null, null, "--headless", "--scene", GameSetup.MatchSceneName, "--services", services, "--exec", clientScript);
        // Both dumps must exist before the third process starts, so it joins after the blast and
        // can't influence the two scenes being compared. Host and client stay in the match until
        // late.json appears, which gives it a match to join.
        Assert.True(ZestProcesses.WaitForFile(clientAfter, client), _run.Describe());
        Assert.True(ZestProcesses.WaitForFile(hostAfter, host), _run.Describe());

        var lateScript = _run.Script("late.txt",
            "waitfor 30 successfull", "press Find Match", "waitfor 60 Players Online: 3", "wait 1", $"dump {lateDump}", "quit");
        var late = _run.Start("late", null, null, "--headless", "--scene", GameSetup.MatchSceneName, "--services", services, "--exec", lateScript);
        Assert.True(late.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.True(client.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.True(host.WaitForExit(ZestProcesses.Limit), _run.Describe());

        // Exactly one blast line is allowed in each output: none would mean the grenade never went
        // off there, two that it was reported twice.
        var hostBlast = Assert.Single(Blasts(host.Output));
        var clientBlast = Assert.Single(Blasts(client.Output));
        Assert.InRange(Vector3.Distance(hostBlast, clientBlast), 0f, 0.1f);

        var onHost = Props.Read(hostAfter);
        // These three checks keep the comparison from passing on nothing: without crates the loop
        // below would check nothing, and two empty lists would count as equal.
        Assert.True(onHost.Crates.Count >= 5, _run.Describe());
        Assert.NotEmpty(onHost.Down);
        Assert.NotEmpty(onHost.Gone);
        foreach (var (name, other) in new[] { ("client", Props.Read(clientAfter)), ("late", Props.Read(lateDump)) })
        {
            foreach (var (crate, (position, rotation)) in onHost.Crates)
            {
                // The lookup throws when the other process lacks a crate the host has, so a
                // missing crate fails the test too.
                var (theirPosition, theirRotation) = other.Crates[crate];
                Assert.True(Vector3.Distance(position, theirPosition) <= 0.1f, $"{crate} on the {name}: {theirPosition}, on the host {position}");
                // The difference is measured as one angle between two rotations, not axis by axis,
                // so angles just either side of a full turn still count as close.
                var degrees = Rotations.Angle(rotation, theirRotation);
                Assert.True(degrees <= 5f, $"{crate} on the {name} is turned {degrees}° from the host's");
            }
            Assert.Equal(onHost.Down, other.Down);
            Assert.Equal(onHost.Gone, other.Gone);
        }
    }

    /// <summary>
    /// Captures three decimal numbers, each with an optional minus sign: "Grenade exploded at (1.5,
    /// 0.2, -3)" yields 1.5, 0.2 and -3.
    /// </summary>
    [GeneratedRegex(@"Grenade exploded at \((-?[0-9.]+), (-?[0-9.]+), (-?[0-9.]+)\)")]
    private static partial Regex BlastLine();

    /// <summary>
    /// The invariant culture reads the point as the decimal separator on machines whose own culture
    /// uses a comma.
    /// </summary>
    private static List<Vector3> Blasts(string output) =>
        BlastLine().Matches(output).Select(m => new Vector3(
            float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture))).ToList();

    /// <summary>The loose crates' poses, the targets that are down and the barrels that are gone, from a dump.</summary>
    private sealed record Props(Dictionary<string, (Vector3 Position, Quaternion Rotation)> Crates, List<string> Down, List<string> Gone)
    {
        /// <summary>
        /// Gathers objects from all scenes in the dump. The elements are valid only while the
        /// document is open, so everything kept is copied into strings, vectors and quaternions
        /// before it is disposed.
        /// </summary>
        public static Props Read(string path)
        {
            using var json = JsonDocument.Parse(File.ReadAllText(path));
            var objects = json.RootElement.GetProperty("scenes").EnumerateArray().SelectMany(s => s.GetProperty("objects").EnumerateArray()).ToList();
            var crates = new Dictionary<string, (Vector3, Quaternion)>();
            var down = new List<string>();
            var gone = new List<string>();
            foreach (var o in objects)
            {
                var name = o.GetProperty("name").GetString()!;
                // Crates are matched between processes by name, so names must be unique: a second
                // crate of the same name would replace the first.
                if (name.StartsWith("LooseCrate", StringComparison.Ordinal))
                    crates[name] = (Vector(o.GetProperty("position")), Rotations.Euler(Vector(o.GetProperty("rotation"))));
                foreach (var c in o.GetProperty("components").EnumerateArray())
                {
                    var type = c.GetProperty("type").GetString();
                    var values = c.GetProperty("values");
                    if (type == "TargetScript" && values.GetProperty("isHit").GetBoolean()) down.Add(name);
                    // A barrel counts as gone only when it has exploded and its object is
                    // inactive; one that has exploded but is still active is left out.
                    if (type == "ExplosiveBarrelScript" && values.GetProperty("exploded").GetBoolean() && !o.GetProperty("active").GetBoolean()) gone.Add(name);
                }
            }
            // Sorting makes the lists comparable in order, whatever order each process dumped its
            // objects in.
            down.Sort(StringComparer.Ordinal);
            gone.Sort(StringComparer.Ordinal);
            return new Props(crates, down, gone);
        }

        /// <summary>
        /// Expects an array of at least three numbers, in the order x, y, z; a shorter one throws.
        /// </summary>
        private static Vector3 Vector(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
    }
}
