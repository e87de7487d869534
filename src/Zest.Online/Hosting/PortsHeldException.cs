namespace Zest.Online.Hosting;

/// <summary>The services' ports are held by something that never answered as the online services.</summary>
public sealed class PortsHeldException(string message) : IOException(message);
