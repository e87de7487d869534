/*
 * Checks which callers the host lets run a server RPC, and how refusals show up in its log. Each
 * test starts a host and then its clients on an in-memory network, calls through different copies
 * of a player object, and steps the network so the calls arrive. Results are read on the host: the
 * Calls list of the object called through shows which bodies ran, and the log shows which calls
 * were turned away. The host's own client has id 0.
 */
using Zest.Engine;

namespace Zest.Net.Tests;

/// <summary>
/// Who may call a server RPC and how often, as its row declares: the networking layer decides before the body runs,
/// for remote calls and for the host's own alike, and logs each refusal within a budget.
/// </summary>
public sealed class RpcAccessTests : IDisposable
{
    private readonly NetworkPeers _net = new();

    public void Dispose() => _net.Dispose();

    [Fact]
    public void An_owner_only_call_runs_for_the_owner_and_is_refused_for_anyone_else_before_its_body_runs()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var b = _net.StartClient();
        var aId = a.Manager.LocalClientId;
        var bId = b.Manager.LocalClientId;
        // Bodies run on the host's copy of the object, so calls made through a's player are
        // recorded here and not on a's own copy.
        var aOnHost = host.Players[aId];

        a.LocalPlayer.OwnerOnlyServerRpc(1);
        b.Players[aId].OwnerOnlyServerRpc(2);
        b.Players[aId].OwnerOnlyServerRpc(3);
        b.Players[0].OwnerOnlyServerRpc(4);
        aOnHost.OwnerOnlyServerRpc(5); // the host through an object it does not own
        host.LocalPlayer.OwnerOnlyServerRpc(6);
        _net.Step(3);

        // Of six calls only 1 and 6 come from the owner of the object they go through; 2 to 5 must
        // leave no trace in either list.
        Assert.Equal([$"owner only 1 from {aId}"], aOnHost.Calls);
        Assert.Equal(["owner only 6 from 0"], host.LocalPlayer.Calls);
        // Once per sender and object: b through a's object, b through the host's, the host through a's.
        Assert.Single(host.Log.Entries, e => e.Message.Contains($"from client {bId} through '{aOnHost.GameObject.Name}'") && e.Message.Contains($"only its owner, client {aId}, may call it"));
        // Three refused calls from b give two lines, because 2 and 3 share both sender and object.
        Assert.Equal(2, host.Log.Entries.Count(e => e.Message.Contains($"from client {bId} ") && e.Message.Contains("was refused")));
        Assert.Single(host.Log.Entries, e => e.Message.Contains("from client 0 ") && e.Message.Contains("was refused"));
    }

    [Fact]
    public void A_host_only_call_runs_for_the_hosts_own_client_alone()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var aId = a.Manager.LocalClientId;

        a.LocalPlayer.HostOnlyServerRpc();
        a.Players[0].HostOnlyServerRpc();
        host.Players[aId].HostOnlyServerRpc();
        _net.Step(3);

        // The host's call runs on an object that a owns, so this access level looks at the caller
        // and ignores ownership.
        Assert.Equal(["host only from 0"], host.Players[aId].Calls);
        Assert.Empty(host.LocalPlayer.Calls);
        Assert.Equal(2, host.Log.Entries.Count(e => e.Message.Contains($"from client {aId} ") && e.Message.Contains("only the host may call it")));
    }

    [Fact]
    public void A_rate_on_the_row_admits_a_burst_then_refills_each_second_per_sender()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var b = _net.StartClient();
        var aId = a.Manager.LocalClientId;
        var bId = b.Manager.LocalClientId;
        var target = host.LocalPlayer;

        // The burst of 2 admits two of a's five calls and refuses three. b's call on the same
        // object still runs, because b draws on its own allowance.
        for (var i = 0; i < 5; i++) a.Players[0].LimitedServerRpc();
        b.Players[0].LimitedServerRpc();
        _net.Step(3);
        Assert.Equal(2, target.Calls.Count(c => c == $"limited from {aId}"));
        Assert.Equal(1, target.Calls.Count(c => c == $"limited from {bId}"));
        Assert.Equal(3, host.Log.Entries.Count(e => e.Message.Contains($"from client {aId} ") && e.Message.Contains("faster than 1/s, bursts of 2")));

        // Just over a second at 1/s gives back one call, so one of the next three runs and a's
        // total goes from 2 to 3.
        _net.Run(1.05f);
        for (var i = 0; i < 3; i++) a.Players[0].LimitedServerRpc();
        _net.Step(3);
        Assert.Equal(3, target.Calls.Count(c => c == $"limited from {aId}"));
    }

    [Fact]
    public void A_flood_of_refused_calls_costs_the_first_few_lines_and_one_count_per_window()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var aId = a.Manager.LocalClientId;
        host.Log.Clear();

        // Ten frames of 100 calls make 1000, of which only the burst of 2 may run. The flood has
        // to finish before a further call is refilled, or the counts below shift.
        for (var frame = 0; frame < 10; frame++)
        {
            for (var i = 0; i < 100; i++) a.Players[0].LimitedServerRpc();
            _net.Step();
        }
        _net.Step(3);
        var refusedLines = host.Log.Entries.Count(e => e.Message.Contains("was refused"));
        Assert.Equal(RefusalLog.LinesPerWindow, refusedLines);

        // The summary is expected only once the window has run out, so time must pass before
        // looking for it.
        _net.Run((float)RefusalLog.WindowSeconds);
        var summary = Assert.Single(host.Log.Entries, e => e.Message.Contains("more refused requests from peers were not logged"));
        // 1000 calls, less the 2 that ran, less the refusals that got a line of their own.
        Assert.StartsWith($"{1000 - 2 - RefusalLog.LinesPerWindow} more", summary.Message);
        Assert.Equal(LogLevel.Warning, summary.Level);
        // The summary's wording does not contain "was refused", so this count stays the same
        // unless more single lines were written.
        Assert.Equal(RefusalLog.LinesPerWindow, host.Log.Entries.Count(e => e.Message.Contains("was refused")));
        Assert.Equal(2, host.LocalPlayer.Calls.Count(c => c == $"limited from {aId}"));
    }
}
