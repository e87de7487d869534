/*
 * Checks that an online platform pointed at an address where nothing answers still initializes,
 * and reports the failure only when the player signs in.
 */
using System.Net;
using System.Net.Sockets;
using Zest.Engine;
using Zest.Game.Common;
using Zest.Online;

namespace Zest.Game.Tests.Common;

public sealed class OnlinePlatformTests
{
    [Fact]
    public async Task Services_named_on_the_command_line_that_do_not_answer_fail_at_sign_in_not_at_start_up()
    {
        var log = new Log(new CapturingLogSink());
        var platform = new OnlinePlatform(new Uri($"http://127.0.0.1:{ClosedPort()}"), new MemorySessionTokenStore(), log);

        // This must complete without throwing although the port is closed.
        await platform.InitializeAsync();
        var failure = await Assert.ThrowsAsync<ServiceException>(() => platform.Auth.SignInAnonymouslyAsync());

        Assert.Equal(ServiceKind.Auth, failure.Service);
        Assert.False(platform.IsEmbedded);
    }

    /// <summary>A loopback port that nothing listens on.</summary>
    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port, and leaving the method closes the listener, so
        // the returned number is no longer listened on.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
