using System.Net;
using Zest.Online;
using Zest.Online.Core;
using Zest.Online.Relay;

namespace Zest.Net.Tests.Transports;

/// <summary>A real relay server on a loopback port over a real allocator.</summary>
public sealed class RelayHarness : IDisposable
{
    private int _joins;

    /// <param name="idleTimeout">How long the relay keeps a silent peer's binding; its own default when null.</param>
    public RelayHarness(int maxConnections = 4, TimeSpan? idleTimeout = null)
    {
        var directory = new DeferredRelayDirectory();
        var options = idleTimeout is { } idle
            ? new RelayServerOptions { BindingIdleTimeout = idle, SweepInterval = TimeSpan.FromMilliseconds(100) }
            : null;
        Server = new RelayServer(directory, options: options);
        var port = Server.Start(IPAddress.Loopback, 0);
        Allocator = new RelayAllocator(new SystemClock(), ServiceLimits.Default, new RelayServerEndpoint("127.0.0.1", port));
        directory.Target = Allocator;
        Allocation = Allocator.CreateAllocation("host-player", maxConnections);
        JoinCode = Allocator.GetJoinCode("host-player", Allocation.AllocationId);
    }

    public RelayServer Server { get; }

    public RelayAllocator Allocator { get; }

    public Allocation Allocation { get; }

    public string JoinCode { get; }

    /// <summary>Configures a transport as the host of the allocation, the way the game does.</summary>
    public void ConfigureHost(UdpTransport transport, bool secure)
    {
        var a = Allocation;
        transport.SetRelayServerData(a.RelayServer.Address, a.RelayServer.Port, a.AllocationIdBytes, a.Key, a.ConnectionData, null, secure);
    }

    /// <summary>
    /// Joins by code, as <paramref name="player"/> (a player of its own when null), and configures a transport as a
    /// client of the allocation.
    /// </summary>
    public JoinAllocation ConfigureClient(UdpTransport transport, bool secure, byte[]? forgedKey = null, string? player = null)
    {
        var j = Allocator.JoinAllocation(player ?? $"client-player-{++_joins}", JoinCode);
        transport.SetRelayServerData(j.RelayServer.Address, (ushort)j.RelayServer.Port, j.AllocationIdBytes, forgedKey ?? j.Key,
            j.ConnectionData, j.HostConnectionData, secure);
        return j;
    }

    public void Dispose() => Server.Dispose();
}
