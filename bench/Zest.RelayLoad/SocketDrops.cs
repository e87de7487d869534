using System.Globalization;

namespace Zest.RelayLoad;

/// <summary>
/// Datagrams the kernel dropped because a socket's receive buffer was full, from /proc/net/udp (the last column),
/// summed over the sockets bound to the given local ports: it tells loss at the forwarder from loss at the players.
/// </summary>
internal static class SocketDrops
{
    public static long Of(IReadOnlySet<int> ports)
    {
        long drops = 0;
        foreach (var line in File.ReadLines("/proc/net/udp").Skip(1))
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 13) continue;
            var local = fields[1];
            var port = int.Parse(local.AsSpan(local.IndexOf(':') + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (ports.Contains(port)) drops += long.Parse(fields[^1], CultureInfo.InvariantCulture);
        }

        return drops;
    }
}
