namespace Zest.Ads;

/// <summary>The forms of the keys and ids the network issues; anything else is refused.</summary>
public static class AdIdentifiers
{
    public const int SdkKeyLength = 86;
    public const int AdUnitIdLength = 16;

    /// <summary>86 characters of ASCII letters, digits and hyphens.</summary>
    public static bool IsSdkKey(string? key)
    {
        if (key is null || key.Length != SdkKeyLength) return false;
        foreach (var c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        }
        return true;
    }

    /// <summary>16 lowercase hexadecimal digits.</summary>
    public static bool IsAdUnitId(string? id)
    {
        if (id is null || id.Length != AdUnitIdLength) return false;
        foreach (var c in id)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        }
        return true;
    }

    /// <summary>An id as it may go into a log line: cut short and without control characters.</summary>
    internal static string Printable(string? id)
    {
        if (id is null) return "(none)";
        var cut = id.Length > 40 ? id[..40] + "…" : id;
        return "'" + new string(cut.Select(c => char.IsControl(c) ? '?' : c).ToArray()) + "'";
    }
}
