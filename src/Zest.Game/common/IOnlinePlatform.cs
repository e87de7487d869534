using Zest.Online;

namespace Zest.Game.Common;

/// <summary>
/// The online services as the game's components reach them: initialisation, then the authentication, relay
/// and lobby clients. One per engine, found in the engine's service registry.
/// </summary>
public interface IOnlinePlatform
{
    /// <summary>Makes the clients usable; a second call does nothing more.</summary>
    Task InitializeAsync();

    IAuthenticationClient Auth { get; }

    IRelayClient Relay { get; }

    ILobbyClient Lobby { get; }

    /// <summary>What the player should hear about where the services are, once initialised (services of another user passed by); null when nothing.</summary>
    string? ServicesNotice => null;
}
