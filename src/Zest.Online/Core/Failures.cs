/*
 * Builds service exceptions with the service kind already filled in; the methods only return the
 * exception, so a caller must write throw itself to raise it.
 */
namespace Zest.Online.Core;

/// <summary>Shorthands for the typed failures the service core raises.</summary>
internal static class Failures
{
    public static ServiceException Auth(ServiceFailureReason reason, string message) => new(ServiceKind.Auth, reason, message);

    public static ServiceException Relay(ServiceFailureReason reason, string message) => new(ServiceKind.Relay, reason, message);

    public static ServiceException Lobby(ServiceFailureReason reason, string message) => new(ServiceKind.Lobby, reason, message);
}
