/*
 * Checks when the probe reports a services host at an address: yes for a running host, no for a
 * stopped one, for another HTTP server and for a server that stays silent. The last two cases use
 * a bare TcpListener on a free loopback port in place of the host.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zest.Online.Hosting;

namespace Zest.Online.Tests.Hosting;

public sealed class ServicesProbeTests
{
    [Fact]
    public async Task ARunningHostAnswersAndAStoppedOneDoesNot()
    {
        var host = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0 });
        var endpoint = host.HttpEndpoint;
        Assert.True(await ServicesProbe.IsAnsweringAsync(endpoint, TimeSpan.FromSeconds(30)));
        Assert.True(await ServicesProbe.IsAnsweringAsync(new Uri(endpoint.AbsoluteUri.TrimEnd('/')), TimeSpan.FromSeconds(30)));

        await host.StopAsync();
        Assert.False(await ServicesProbe.IsAnsweringAsync(endpoint, TimeSpan.FromSeconds(2)));
    }

    [Fact]
    public async Task AnotherProgramOnThePortIsNotTheServices()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var endpoint = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        // Not awaited yet, because the test itself has to accept the connection and answer it.
        var probe = ServicesProbe.IsAnsweringAsync(endpoint, TimeSpan.FromSeconds(30));

        using (var peer = await listener.AcceptTcpClientAsync())
        {
            var stream = peer.GetStream();
            var buffer = new byte[4096];
            _ = await stream.ReadAsync(buffer);
            // A well-formed 200 with a 15-byte JSON body, so success and valid JSON alone must not
            // satisfy the probe.
            var answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 15\r\nConnection: close\r\n\r\n{\"status\":\"ok\"}");
            await stream.WriteAsync(answer);
        }

        Assert.False(await probe);
    }

    [Fact]
    public async Task AServerThatNeverAnswersIsGivenUpAfterTheTimeout()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var endpoint = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        // The connection can complete in the listener's backlog though nothing accepts it, so the
        // timeout has to end the wait for an answer.
        Assert.False(await ServicesProbe.IsAnsweringAsync(endpoint, TimeSpan.FromMilliseconds(200)));
    }
}
