using System.Text.RegularExpressions;

namespace Zest.Game.Common;

/// <summary>
/// Clears what games leave in the profiles' folder: temporary files of writes a killed game never finished
/// (a write renames its file within milliseconds, so one a minute old is nobody's), and rejected session files
/// beyond the newest few small ones (they are kept to look at, not to pile up; one too large to be a token is
/// never worth keeping).
/// </summary>
public static partial class ProfileLeftovers
{
    public const int RejectedSessionsKept = 3;

    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    /// <summary>Bytes beyond which a rejected session file is removed rather than kept.</summary>
    public const long LargestRejectedKept = SessionTokenFile.MaxTokenLength * 4;

    /// <summary>Removes the leftovers in <paramref name="folder"/>; returns how many files went.</summary>
    public static int Clean(string folder, DateTime nowUtc, Action<string>? log = null)
    {
        if (!Directory.Exists(folder)) return 0;
        var removed = 0;
        foreach (var file in Files(folder, "*.tmp"))
        {
            if (TemporaryName().IsMatch(file.Name) && nowUtc - file.LastWriteTimeUtc > StaleAfter && TryDelete(file)) removed++;
        }
        removed += PruneRejected(folder);
        if (removed > 0) log?.Invoke($"Removed {removed} leftover files of earlier games from {folder}.");
        return removed;
    }

    /// <summary>Keeps the newest <see cref="RejectedSessionsKept"/> small rejected session files in <paramref name="folder"/>.</summary>
    public static int PruneRejected(string folder)
    {
        var removed = 0;
        var rejected = Files(folder, "*.session.bad-*").OrderByDescending(f => f.LastWriteTimeUtc).ToList();
        var kept = 0;
        foreach (var file in rejected)
        {
            if (file.Length <= LargestRejectedKept && kept < RejectedSessionsKept)
            {
                kept++;
                continue;
            }
            if (TryDelete(file)) removed++;
        }
        return removed;
    }

    private static IEnumerable<FileInfo> Files(string folder, string pattern)
    {
        try
        {
            return new DirectoryInfo(folder).GetFiles(pattern);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static bool TryDelete(FileInfo file)
    {
        try
        {
            file.Delete();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // "<name>.<32 hex digits>.tmp": the temporary files of the settings store and the session file, nothing else.
    [GeneratedRegex("^.+\\.[0-9a-f]{32}\\.tmp$")]
    private static partial Regex TemporaryName();
}
