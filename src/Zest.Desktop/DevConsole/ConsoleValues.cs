/*
 * Converts console text into a boxed value that reflection can store in a member of a given type,
 * and words the expected format for the error reply when that fails. The two methods cover the
 * same set of types, so a type added to one belongs in the other as well.
 */
namespace Zest.Desktop.DevConsole;

using System.Globalization;

/// <summary>Reads the value of a console <c>set</c> line as the type of the field it goes into.</summary>
internal static class ConsoleValues
{
    public static bool TryParse(string text, Type type, out object? value)
    {
        value = null;
        // A nullable type is read as its underlying type, since reflection accepts a boxed int for
        // an int? member.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target == typeof(string))
        {
            value = text;
            return true;
        }
        if (target == typeof(bool))
        {
            if (!bool.TryParse(text, out var flag)) return false;
            value = flag;
            return true;
        }
        if (target.IsEnum)
        {
            // Enum.TryParse also accepts numbers, so the IsDefined check turns away values such as
            // "99" that the enum does not declare.
            if (!Enum.TryParse(target, text, ignoreCase: true, out var named) || !Enum.IsDefined(target, named)) return false;
            value = named;
            return true;
        }
        if (target == typeof(float) || target == typeof(double))
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real) || !double.IsFinite(real)) return false;
            // A value such as 1e39 is finite as a double but would become infinity when narrowed
            // to float.
            if (target == typeof(float) && Math.Abs(real) > float.MaxValue) return false;
            // The cast to object keeps the float boxed as a float; otherwise the conditional would
            // widen both branches to double, which reflection will not store in a float.
            value = target == typeof(float) ? (object)(float)real : real;
            return true;
        }
        if (target == typeof(int))
        {
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole)) return false;
            value = whole;
            return true;
        }
        if (target == typeof(long))
        {
            if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole)) return false;
            value = whole;
            return true;
        }
        return false;
    }

    public static string Describe(Type type)
    {
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target == typeof(bool)) return "boolean (true or false)";
        if (target == typeof(float) || target == typeof(double)) return "number";
        if (target == typeof(int) || target == typeof(long)) return "whole number";
        if (target.IsEnum) return $"{target.Name} ({string.Join(", ", Enum.GetNames(target))})";
        if (target == typeof(string)) return "text";
        return $"value (the console cannot write a {target.Name})";
    }
}
