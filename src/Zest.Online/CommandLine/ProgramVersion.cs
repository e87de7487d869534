using System.Reflection;

namespace Zest.Online.CommandLine;

/// <summary>The version and commit a build was made from, as <c>--version</c> prints them.</summary>
public static class ProgramVersion
{
    /// <summary>"zest 1.0.0 (commit 1a2b3c4d5e6f)", from the assembly's informational version ("1.0.0+commit").</summary>
    public static string Describe(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString()
            ?? "0.0.0";
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        var version = plus < 0 ? informational : informational[..plus];
        var commit = plus < 0 ? "unknown" : informational[(plus + 1)..];
        return $"zest {version} (commit {(commit.Length > 12 ? commit[..12] : commit)})";
    }
}
