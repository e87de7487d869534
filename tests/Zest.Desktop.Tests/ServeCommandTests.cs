/*
 * Starts the real program with its serve command and checks it from outside, through its output,
 * its exit code, its online services and UDP sockets. The signal tests wait for the line that says
 * the services run, send a termination signal with Kill, then read the output to its end before
 * they wait for the exit. One stops idle services; the other binds a host and a client to the
 * relay first, so that the stop becomes a drain, which a second signal cuts short. A last test
 * checks how a bad option is refused.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Zest.Online;
using Zest.Relay.Protocol;

namespace Zest.Desktop.Tests;

/// <summary><c>zest serve</c> hands its arguments to the online services and stops them cleanly on a termination request.</summary>
public partial class ServeCommandTests
{
    /// <summary>
    /// SIGTERM has this number on both Linux and macOS, the systems the signal tests are limited
    /// to.
    /// </summary>
    private const int TerminationSignal = 15;

    [SkippableFact]
    public async Task Serve_runs_the_services_until_asked_to_stop_then_shuts_them_down()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "needs POSIX signals");
        using var folder = new TempFolder();
        string[] args = ["serve", "--http-port", "0", "--relay-port", "0"];
        using var process = ZestProcess.Start(folder.Path, null, args);
        // Reading the errors from the start keeps a full pipe from blocking the child while the
        // test reads its other output.
        var errors = process.StandardError.ReadToEndAsync();

        var seen = new List<string>();
        for (var line = process.StandardOutput.ReadLine(); line is not null; line = process.StandardOutput.ReadLine())
        {
            seen.Add(line);
            if (line.StartsWith("Online services running", StringComparison.Ordinal)) break;
        }
        Assert.True(seen.Count > 0 && seen[^1].StartsWith("Online services running", StringComparison.Ordinal), string.Join('\n', seen));

        Assert.Equal(0, Kill(process.Id, TerminationSignal));
        // Output ends when the process closes it, so this also waits for the shutdown; waiting for
        // the exit first could hang on a full pipe.
        var rest = await process.StandardOutput.ReadToEndAsync();
        ZestProcess.WaitForExit(process, args);

        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {rest}\n{await errors}");
        Assert.Contains("Online services stopped.", rest);
    }

    [SkippableFact]
    public async Task A_termination_request_drains_a_relayed_match_and_a_second_one_ends_the_drain_with_a_goodbye_to_its_peers()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "needs POSIX signals");
        using var folder = new TempFolder();
        // The ports must be known beforehand here, because the test connects to both services.
        var (http, relayPort) = FreePorts.ServicesPair();
        // A drain far longer than the test waits: only the second request can end it in time.
        string[] args = ["serve", "--http-port", http.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--relay-port", relayPort.ToString(System.Globalization.CultureInfo.InvariantCulture), "--drain-seconds", "600"];
        using var process = ZestProcess.Start(folder.Path, null, args);
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(ReadUntil(process, "Online services running") is not null, "serve did not start");

        var endpoint = new Uri($"http://127.0.0.1:{http}/");
        // Separate token stores keep the two sign-ins apart, so host and client act as two devices
        // within one test process.
        using var hostDevice = OnlineServices.ForEndpoint(endpoint, new MemorySessionTokenStore());
        using var clientDevice = OnlineServices.ForEndpoint(endpoint, new MemorySessionTokenStore());
        await hostDevice.Auth.SignInAnonymouslyAsync();
        await clientDevice.Auth.SignInAnonymouslyAsync();
        var allocation = await hostDevice.Relay.CreateAllocationAsync(2);
        var join = await clientDevice.Relay.JoinAllocationAsync(await hostDevice.Relay.GetJoinCodeAsync(allocation.AllocationId));
        using var host = Peer();
        using var client = Peer();
        var relay = new IPEndPoint(IPAddress.Loopback, relayPort);
        Assert.Equal((byte)RelayMessageKind.Bound, Bind(host, relay, allocation.AllocationIdBytes, allocation.Key, allocation.ConnectionData, [])[0]);
        // The client also sends the host's connection data, while the host has none to send. The
        // PeerBound message must be read off the host's socket here, or the last check would
        // receive it in place of Closed.
        Assert.Equal((byte)RelayMessageKind.Bound, Bind(client, relay, join.AllocationIdBytes, join.Key, join.ConnectionData, join.HostConnectionData)[0]);
        // The relay tells the host which player its new client is.
        Assert.Equal((byte)RelayMessageKind.PeerBound, Receive(host)[0]);

        Assert.Equal(0, Kill(process.Id, TerminationSignal));
        Assert.True(ReadUntil(process, "Draining:") is not null, "serve did not drain");
        // While draining, the services still answer over HTTP but refuse new allocations.
        var refused = await Assert.ThrowsAsync<ServiceException>(() => hostDevice.Relay.CreateAllocationAsync(2));
        Assert.Equal(ServiceFailureReason.Unavailable, refused.Reason);

        Assert.Equal(0, Kill(process.Id, TerminationSignal));
        var rest = await process.StandardOutput.ReadToEndAsync();
        ZestProcess.WaitForExit(process, args);
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {rest}\n{await errors}");
        Assert.Contains("Draining cut short", rest);
        // The goodbye datagrams wait in the sockets' receive buffers, so they can be read after
        // the process has exited. Each is two bytes, kind then reason.
        foreach (var peer in new[] { host, client }) Assert.Equal([(byte)RelayMessageKind.Closed, (byte)RelayCloseReason.RelayStopping], Receive(peer));
    }

    [Fact]
    public void Serve_with_a_bad_option_prints_its_usage_and_fails()
    {
        using var folder = new TempFolder();

        var run = ZestProcess.Run(folder.Path, null, "serve", "--colour", "blue");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: zest serve", run.Output);
    }

    /// <summary>Reads the output a line at a time up to the first that starts with <paramref name="prefix"/>; null when it ends first.</summary>
    private static string? ReadUntil(System.Diagnostics.Process process, string prefix)
    {
        for (var line = process.StandardOutput.ReadLine(); line is not null; line = process.StandardOutput.ReadLine())
        {
            // A match after a space counts too, so the prefix "Draining:" also finds a line such
            // as "info: Draining: 1 match". Lines read on the way are gone for later readers.
            if (line.StartsWith(prefix, StringComparison.Ordinal) || line.Contains(" " + prefix, StringComparison.Ordinal)) return line;
        }

        return null;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The timeout of 60 s makes a missing answer throw
    /// instead of hanging the test; the caller disposes the socket.
    /// </summary>
    private static Socket Peer()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 60_000 };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    /// <summary>
    /// Sends a proof computed with the key, not the key itself, and returns the next datagram as
    /// the answer, so no unread message may be waiting on the socket.
    /// </summary>
    private static byte[] Bind(Socket peer, IPEndPoint relay, byte[] allocationId, byte[] key, byte[] connectionData, byte[] hostConnectionData)
    {
        var proof = RelayProtocol.ComputeProof(key, allocationId, connectionData);
        peer.SendTo(RelayProtocol.WriteBind(allocationId, connectionData, hostConnectionData, false, proof), relay);
        return Receive(peer);
    }

    /// <summary>
    /// Takes one datagram and cuts the buffer to its length, so callers can compare whole messages.
    /// </summary>
    private static byte[] Receive(Socket peer)
    {
        var buffer = new byte[2048];
        return buffer[..peer.Receive(buffer)];
    }

    /// <summary>
    /// Called directly because Process.Kill sends a signal that a program cannot handle. It returns
    /// 0 on success, and libc is looked up only at the first call, after the tests have skipped
    /// other systems.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
