namespace Zest.Online;

/// <summary>Where a device keeps its session token between runs (the game's settings store).</summary>
public interface ISessionTokenStore
{
    string? Get();

    void Set(string sessionToken);
}

/// <summary>A session token store over two delegates, e.g. a settings key read and write.</summary>
public sealed class DelegateSessionTokenStore(Func<string?> get, Action<string> set) : ISessionTokenStore
{
    public string? Get() => get();

    public void Set(string sessionToken) => set(sessionToken);
}

/// <summary>Keeps the token in memory only: every instance is a new device.</summary>
public sealed class MemorySessionTokenStore : ISessionTokenStore
{
    private string? _token;

    public string? Get() => Volatile.Read(ref _token);

    public void Set(string sessionToken) => Volatile.Write(ref _token, sessionToken);
}
