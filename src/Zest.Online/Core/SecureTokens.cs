using System.Security.Cryptography;

namespace Zest.Online.Core;

/// <summary>Random ids, codes and secrets, all from the cryptographic generator.</summary>
internal static class SecureTokens
{
    /// <summary>Uppercase letters and digits without the look-alikes 0/O, 1/I/L, so codes survive being read aloud or typed.</summary>
    public const string CodeAlphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    private const string IdAlphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    public static string NewCode(int length = 6) => RandomNumberGenerator.GetString(CodeAlphabet, length);

    public static string NewId(int length = 22) => RandomNumberGenerator.GetString(IdAlphabet, length);

    public static string NewSecret(string prefix)
    {
        return prefix + Base64Url(RandomNumberGenerator.GetBytes(32));
    }

    /// <summary>Tokens are stored by their hash only, so a dump of the store reveals no usable token.</summary>
    public static string Hash(string token)
    {
        Span<byte> hash = stackalloc byte[32];
        var byteCount = System.Text.Encoding.UTF8.GetByteCount(token);
        var bytes = byteCount <= 512 ? stackalloc byte[byteCount] : new byte[byteCount];
        System.Text.Encoding.UTF8.GetBytes(token, bytes);
        SHA256.HashData(bytes, hash);
        return Convert.ToHexString(hash);
    }

    /// <summary>Normalises a typed code (case, surrounding spaces); returns null when it cannot be a code.</summary>
    public static string? NormaliseCode(string? code, int length = 6)
    {
        if (code is null)
        {
            return null;
        }

        var trimmed = code.Trim().ToUpperInvariant();
        if (trimmed.Length != length)
        {
            return null;
        }

        foreach (var c in trimmed)
        {
            if (!CodeAlphabet.Contains(c))
            {
                return null;
            }
        }

        return trimmed;
    }

    private static string Base64Url(byte[] bytes)
    {
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}
