namespace Zest.Net.Wire;

/// <summary>A 32-bit FNV-1a hash of text; the same on every peer and every run (names of templates, scene ids).</summary>
public static class StableHash
{
    public static uint Of(string text)
    {
        var hash = 2166136261u;
        Span<byte> buffer = stackalloc byte[4];
        foreach (var rune in text.EnumerateRunes())
        {
            var count = rune.EncodeToUtf8(buffer);
            for (var i = 0; i < count; i++)
            {
                hash ^= buffer[i];
                hash *= 16777619u;
            }
        }
        return hash;
    }
}
