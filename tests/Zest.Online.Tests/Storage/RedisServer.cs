using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;
using Zest.Online.Core;
using Zest.Online.Core.Storage;

namespace Zest.Online.Tests.Storage;

/// <summary>
/// A redis-server of the tests' own, on a free port in a temporary folder, with nothing saved to disk; stopped
/// when disposed. Each <see cref="NewWorld"/> is a key prefix of its own, so tests on one server do not meet.
/// </summary>
public sealed class RedisServer : IDisposable
{
    private Process _process;
    private readonly string _folder;
    private readonly List<ConnectionMultiplexer> _connections = [];
    private int _worlds;

    public RedisServer()
    {
        _folder = Directory.CreateTempSubdirectory("zest-redis-").FullName;
        Port = FreePort();
        _process = StartProcess();
    }

    public int Port { get; }

    /// <summary>HOST:PORT, as <c>zest serve --redis</c> takes it.</summary>
    public string Endpoint => $"127.0.0.1:{Port}";

    /// <summary>A new connection, as another services process would have; closed with the server.</summary>
    public ConnectionMultiplexer Connect()
    {
        var connection = ConnectionMultiplexer.Connect(Endpoint);
        lock (_connections) _connections.Add(connection);
        return connection;
    }

    /// <summary>A key prefix no other test uses.</summary>
    public string NewWorld() => $"t{Interlocked.Increment(ref _worlds)}:";

    /// <summary>The state of one world as a new services process sees it (its own connection).</summary>
    public ServiceState State(IClock clock, string world) => ServiceState.OnRedis(Connect(), clock, world);

    /// <summary>Stops the server as a crash would (its data is gone); <see cref="Restart"/> brings it back on the same port, empty.</summary>
    public void Stop()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
    }

    public void Restart() => _process = StartProcess();

    public void Dispose()
    {
        lock (_connections)
        {
            foreach (var connection in _connections) connection.Dispose();
            _connections.Clear();
        }

        try
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _process.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-file clean-up.
        }
    }

    private Process StartProcess()
    {
        var start = new ProcessStartInfo("redis-server")
        {
            WorkingDirectory = _folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                     "--save", "", "--appendonly", "no", "--dir", _folder })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start.");
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("Ready to accept connections", StringComparison.Ordinal) == true) ready.TrySetResult();
        };
        process.Exited += (_, _) => ready.TrySetException(new InvalidOperationException("redis-server exited at start."));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            process.Dispose();
            throw new InvalidOperationException("redis-server did not become ready.");
        }

        return process;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>
/// The tests on the shared redis-server. They run alone: their concurrent callers block pool threads on Redis
/// round trips, which would hold up other tests' timers and probes.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RedisCollection : ICollectionFixture<RedisServer>
{
    public const string Name = "redis";
}
