namespace Zest.Desktop.DevConsole;

using System.Reflection;
using Zest.Engine;
using Zest.Net;

/// <summary>
/// The console's <c>invoke COMPONENT OPERATION</c>: runs a public operation without arguments on the local
/// player's own copy of the component, or, for a component that player objects do not carry, on the first active
/// one in the loaded scenes. With none of them it answers "not available".
/// </summary>
internal static class ComponentInvoker
{
    public static ConsoleReply Invoke(Engine engine, string componentName, string operation)
    {
        var component = OnLocalPlayer(engine, componentName) ?? OutsidePlayers(engine, componentName);
        if (component is null) return ConsoleReply.NotAvailable("invoke", $"no active {componentName} of the local player or the scene");
        var method = component.GetType().GetMethod(operation, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (method is null) return ConsoleReply.Fail($"invoke: {componentName} has no public operation {operation} without arguments");
        try
        {
            method.Invoke(component, null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            return ConsoleReply.Fail($"invoke: {componentName}.{operation} failed: {e.InnerException.Message}");
        }
        return ConsoleReply.Ok($"invoked {componentName}.{operation} on '{component.GameObject.Name}'");
    }

    private static Component? OnLocalPlayer(Engine engine, string name)
    {
        var player = engine.Services.Get<NetworkManager>()?.LocalPlayerObject;
        if (player is null) return null;
        foreach (var component in player.GameObject.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (component.GetType().Name == name && !component.IsDestroyed) return component;
        }
        return null;
    }

    private static Component? OutsidePlayers(Engine engine, string name)
    {
        foreach (var component in engine.FindObjectsOfType<Component>())
        {
            if (component.GetType().Name != name || !component.IsActiveAndEnabled) continue;
            if (component.GameObject.GetComponentInParent<NetworkObject>() is { IsPlayerObject: true }) continue;
            return component;
        }
        return null;
    }
}
