using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Zest.Online.Core.Storage;

/// <summary>
/// What the Redis repositories do with a record that does not parse (a hand edit, another program's key, a bug of
/// an older version): the key is moved aside under "quarantine:" with the rest of its name, where an operator can
/// look at it, and the move is logged. Moved away, it is not read again, so it is logged once and every other
/// record keeps working.
/// </summary>
public sealed class DamagedRecords(IDatabase db, string prefix, ILogger? log)
{
    /// <summary>Moves <paramref name="key"/> aside; <paramref name="what"/> says what it should have held.</summary>
    public void Quarantine(RedisKey key, string what, string why)
    {
        var name = key.ToString();
        var aside = (RedisKey)(prefix + "quarantine:" + (name.StartsWith(prefix, StringComparison.Ordinal) ? name[prefix.Length..] : name));
        try
        {
            // RENAME fails when the key is already gone (another services process moved it first): nothing to do.
            db.KeyRename(key, aside);
        }
        catch (RedisServerException)
        {
            return;
        }

        log?.LogWarning("State: {Key} is not a valid {What} ({Why}); it was moved to {Quarantine} and is skipped", name, what, why, aside.ToString());
    }

    /// <summary>True for Redis's answer to a command on a key of the wrong type.</summary>
    public static bool IsWrongType(RedisServerException e) => e.Message.StartsWith("WRONGTYPE", StringComparison.Ordinal);
}
