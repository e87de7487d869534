namespace Zest.Online;

/// <summary>The online service a failure came from, so a caller can catch failures by service.</summary>
public enum ServiceKind
{
    Auth,
    Relay,
    Lobby,
}

/// <summary>Why a service call failed. Sent over the wire by name, so only append new values.</summary>
public enum ServiceFailureReason
{
    Unknown,
    InvalidArgument,
    Unauthorized,
    Forbidden,
    NotFound,
    Full,
    NoOpenLobby,
    Conflict,
    RateLimited,
    Unavailable,
}

/// <summary>A typed failure of an online service call.</summary>
public sealed class ServiceException : Exception
{
    public ServiceException(ServiceKind service, ServiceFailureReason reason, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        Service = service;
        Reason = reason;
    }

    public ServiceKind Service { get; }

    public ServiceFailureReason Reason { get; }

    public override string ToString() => $"{Service} service failure ({Reason}): {base.ToString()}";
}
