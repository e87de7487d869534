/*
 * Looks a component up by its type name and acts on it through reflection, so a console line can
 * reach members that no code here names. Both entry points share one lookup, which tries the local
 * player's object first and the rest of the scenes second. They then resolve the member on the
 * component's runtime type, and each failure along the way becomes a reply of its own. Nothing is
 * kept between calls, so each line searches afresh.
 */
namespace Zest.Desktop.DevConsole;

using System.Reflection;
using Zest.Engine;
using Zest.Net;

/// <summary>
/// The console's <c>invoke COMPONENT OPERATION</c>: runs a public operation without arguments on the local
/// player's own copy of the component, or, for a component that player objects do not carry, on the first active
/// one in the loaded scenes. With none of them it answers "not available". <c>set COMPONENT FIELD VALUE</c> finds
/// the component the same way and writes a public field or property: a number, a boolean, a string or an enum.
/// </summary>
internal static class ComponentInvoker
{
    public static ConsoleReply Invoke(Engine engine, string componentName, string operation)
    {
        // The lookup comes first because the member is resolved on the runtime type of the
        // instance found.
        var component = Find(engine, componentName);
        if (component is null) return ConsoleReply.NotAvailable("invoke", $"no active {componentName} of the local player or the scene");
        // The empty type list selects the overload without parameters, so overloads that take
        // arguments neither match nor make the name ambiguous. Inherited public methods match too,
        // while static ones do not.
        var method = component.GetType().GetMethod(operation, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (method is null) return ConsoleReply.Fail($"invoke: {componentName} has no public operation {operation} without arguments");
        try
        {
            method.Invoke(component, null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps what the operation throws, so the inner exception carries the
            // message worth showing.
            return ConsoleReply.Fail($"invoke: {componentName}.{operation} failed: {e.InnerException.Message}");
        }
        return ConsoleReply.Ok($"invoked {componentName}.{operation} on '{component.GameObject.Name}'");
    }

    public static ConsoleReply Set(Engine engine, string componentName, string fieldName, string text)
    {
        var component = Find(engine, componentName);
        if (component is null) return ConsoleReply.NotAvailable("set", $"no active {componentName} of the local player or the scene");
        var type = component.GetType();
        var field = type.GetField(fieldName, BindingFlags.Public | BindingFlags.Instance);
        // A field wins over a property; the property is looked up only when no field has the name.
        var property = field is null ? type.GetProperty(fieldName, BindingFlags.Public | BindingFlags.Instance) : null;
        // A read-only field is dropped after the property lookup, so it ends in the "no public
        // field or settable property" answer below.
        if (field is { IsInitOnly: true } || field is { IsLiteral: true }) field = null;
        if (property is not null && (property.SetMethod is not { IsPublic: true } || property.GetIndexParameters().Length > 0)) property = null;
        var valueType = field?.FieldType ?? property?.PropertyType;
        if (valueType is null) return ConsoleReply.Fail($"set: {componentName} has no public field or settable property {fieldName}");
        if (!ConsoleValues.TryParse(text, valueType, out var value))
            return ConsoleReply.Fail($"set: '{text}' is not a valid {ConsoleValues.Describe(valueType)} for {componentName}.{fieldName}");
        try
        {
            // A non-null valueType means that either the field or the property survived the
            // checks, which is what makes the null-forgiving operator below valid.
            if (field is not null) field.SetValue(component, value);
            else property!.SetValue(component, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            return ConsoleReply.Fail($"set: {componentName}.{fieldName} refused {text}: {e.InnerException.Message}");
        }
        return ConsoleReply.Ok($"set {componentName}.{fieldName} = {text} on '{component.GameObject.Name}'");
    }

    private static Component? Find(Engine engine, string name) => OnLocalPlayer(engine, name) ?? OutsidePlayers(engine, name);

    private static Component? OnLocalPlayer(Engine engine, string name)
    {
        var player = engine.Services.Get<NetworkManager>()?.LocalPlayerObject;
        if (player is null) return null;
        foreach (var component in player.GameObject.GetComponentsInChildren<Component>(includeInactive: true))
        {
            // The name must equal the short type name exactly, including case; a base class name
            // does not match. Inactive components count here, but destroyed ones are passed over.
            if (component.GetType().Name == name && !component.IsDestroyed) return component;
        }
        return null;
    }

    private static Component? OutsidePlayers(Engine engine, string name)
    {
        foreach (var component in engine.FindObjectsOfType<Component>())
        {
            if (component.GetType().Name != name || !component.IsActiveAndEnabled) continue;
            // Components under any player object are skipped, so a line never falls through to
            // another player's copy.
            if (component.GameObject.GetComponentInParent<NetworkObject>() is { IsPlayerObject: true }) continue;
            return component;
        }
        return null;
    }
}
