using System.Numerics;
using System.Reflection;
using Zest.Engine.Rendering;

namespace Zest.Engine.Diagnostics;

/// <summary>One public field or property of a component that a dump writes.</summary>
internal sealed record DumpMember(string Name, Func<object, object?> Read);

/// <summary>Finds the members of a component type worth dumping: public instance fields and readable properties of simple types.</summary>
internal static class DumpMembers
{
    public static List<DumpMember> For(Type type)
    {
        var members = new List<DumpMember>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.DeclaringType == typeof(Component) || !IsDumpable(field.FieldType)) continue;
            if (seen.Add(field.Name)) members.Add(new DumpMember(field.Name, field.GetValue));
        }
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.DeclaringType == typeof(Component) || property.GetIndexParameters().Length > 0) continue;
            var getter = property.GetGetMethod();
            if (getter is null || !IsDumpable(property.PropertyType)) continue;
            if (seen.Add(property.Name)) members.Add(new DumpMember(property.Name, target => property.GetValue(target)));
        }
        return members;
    }

    /// <summary>Numbers, booleans, strings, enums, vectors, colours, and values that name their own dump value.</summary>
    public static bool IsDumpable(Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        return t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)
            || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)
            || t == typeof(Color) || typeof(IDumpValue).IsAssignableFrom(t);
    }
}
