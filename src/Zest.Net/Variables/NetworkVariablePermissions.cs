namespace Zest.Net;

/// <summary>Which peers receive a replicated variable's value.</summary>
public enum NetworkVariableReadPermission
{
    Everyone,
    Owner,
}

/// <summary>Which copy may write a replicated variable.</summary>
public enum NetworkVariableWritePermission
{
    Server,
    Owner,
}
