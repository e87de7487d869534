/*
 * Reads the project files under src/ into a graph of project and package references and checks it
 * against a fixed table of forbidden dependencies. Violations walks the projects in name order and
 * takes the row for each, then asks Reachable for what the project depends on, directly or not,
 * and returns one sentence per breach. One test runs this on the real repository and expects no
 * sentences; the other runs it on a made-up graph, which shows that the check does find breaches.
 */
using System.Xml.Linq;

namespace Zest.Net.Tests;

/// <summary>
/// The direction of dependencies between the projects under src/: each project names what it may not reach,
/// directly or through another project. A project missing from the table fails, so a new one gets a row.
/// </summary>
public sealed class ProjectReferenceTests
{
    /// <summary>
    /// These values are matched against project file names and reference paths, so renaming a
    /// project means changing its constant here too.
    /// </summary>
    private const string Engine = "Zest.Engine", Net = "Zest.Net", Online = "Zest.Online", Game = "Zest.Game",
        Desktop = "Zest.Desktop", Ads = "Zest.Ads", Relay = "Zest.Relay.Protocol";

    /// <summary>Projects each project may not depend on, and whether it may reference packages at all.</summary>
    private static readonly Dictionary<string, (string[] Forbidden, bool Packages)> Rules = new()
    {
        [Relay] = ([Engine, Net, Online, Game, Desktop, Ads], false),
        [Engine] = ([Net, Online, Game, Desktop, Ads, Relay], true),
        [Net] = ([Online, Game, Desktop], true),
        [Online] = ([Engine, Net, Game, Desktop], true),
        [Ads] = ([Game, Desktop], true),
        [Game] = ([Desktop], true),
        [Desktop] = ([], true),
    };

    /// <summary>Only the desktop draws, plays sound and reads devices.</summary>
    private const string WindowPackage = "Raylib-cs";

    [Fact]
    public void EveryProjectKeepsToItsDirectionOfDependencies()
    {
        // A directory counts only if it holds a .csproj of its own name, as in src/X/X.csproj;
        // other directories are passed over without a failure.
        var projects = Directory.GetDirectories(Path.Combine(RepositoryRoot(), "src"))
            .Select(dir => Path.Combine(dir, Path.GetFileName(dir) + ".csproj"))
            .Where(File.Exists)
            .ToDictionary(path => Path.GetFileNameWithoutExtension(path), path => ProjectFile.Parse(XDocument.Load(path)));

        Assert.Empty(Violations(projects));
    }

    [Fact]
    public void AForbiddenReferenceIsNamedEvenWhenItComesThroughAnotherProject()
    {
        // Net names Game directly and gets Online only through Game, so both the direct and the
        // indirect case are covered. Engine's package is allowed, and Relay, which Net also
        // reaches, is not in Net's forbidden list, so neither gives a sentence.
        var projects = new Dictionary<string, ProjectFile>
        {
            [Relay] = new([], []),
            [Engine] = new([], ["Jitter2"]),
            [Net] = new([Engine, Game], ["LiteNetLib"]),
            [Game] = new([Engine, Online], [WindowPackage]),
            [Online] = new([Relay], []),
            ["Zest.Extra"] = new([], []),
        };

        Assert.Equal(
        [
            "Zest.Extra has no row in the table of project dependencies",
            "Zest.Game references Raylib-cs, which only Zest.Desktop may use",
            "Zest.Net reaches Zest.Game (through Zest.Game)",
            "Zest.Net reaches Zest.Online (through Zest.Game)",
        ], Violations(projects));
    }

    private static List<string> Violations(Dictionary<string, ProjectFile> projects)
    {
        var found = new List<string>();
        // Ordinal order here and for the reached projects makes the result independent of
        // dictionary order and culture, which the exact list in the test relies on.
        foreach (var (name, project) in projects.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (!Rules.TryGetValue(name, out var rule))
            {
                found.Add($"{name} has no row in the table of project dependencies");
                continue;
            }
            if (!rule.Packages && project.Packages.Count > 0)
                found.Add($"{name} references packages ({string.Join(", ", project.Packages)}) but may depend on nothing");
            if (name != Desktop && project.Packages.Contains(WindowPackage))
                found.Add($"{name} references {WindowPackage}, which only {Desktop} may use");
            // Via is the direct reference to look at when breaking the chain, not necessarily the
            // project that names the forbidden one itself.
            foreach (var (reached, via) in Reachable(name, projects).OrderBy(r => r.Key, StringComparer.Ordinal))
            {
                if (rule.Forbidden.Contains(reached)) found.Add($"{name} reaches {reached} (through {via})");
            }
        }
        return found;
    }

    /// <summary>Every project reachable from <paramref name="start"/>, with the direct reference it is reached through.</summary>
    private static Dictionary<string, string> Reachable(string start, Dictionary<string, ProjectFile> projects)
    {
        var reached = new Dictionary<string, string>();
        var queue = new Queue<(string Name, string Via)>();
        foreach (var direct in projects[start].Projects) queue.Enqueue((direct, direct));
        while (queue.TryDequeue(out var next))
        {
            // The first path to a project wins, and since the queue goes breadth first that is a
            // shortest one. Skipping names already reached also ends the walk when references form
            // a cycle. A name with no entry in the graph is still recorded as reached, but has
            // nothing to follow.
            if (!reached.TryAdd(next.Name, next.Via) || !projects.TryGetValue(next.Name, out var file)) continue;
            foreach (var further in file.Projects) queue.Enqueue((further, next.Via));
        }
        return reached;
    }

    /// <summary>
    /// Climbs from the directory of the test binaries until one holds the solution file, so the
    /// test does not depend on the working directory.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zest.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("The repository root (with Zest.slnx) is not above the test's directory.");
    }

    /// <summary>The references a project file declares: other projects by name, and packages or frameworks.</summary>
    private sealed record ProjectFile(List<string> Projects, List<string> Packages)
    {
        public static ProjectFile Parse(XDocument document)
        {
            // Backslashes become slashes first, because outside Windows Path does not split on
            // them: ..\Zest.Net\Zest.Net.csproj must give Zest.Net on each platform.
            var projects = document.Descendants("ProjectReference")
                .Select(e => Path.GetFileNameWithoutExtension(((string)e.Attribute("Include")!).Replace('\\', '/')))
                .ToList();
            // Framework references count as packages, so a project whose rule allows no packages
            // may not take a shared framework either.
            var packages = document.Descendants().Where(e => e.Name.LocalName is "PackageReference" or "FrameworkReference")
                .Select(e => (string)e.Attribute("Include")!)
                .ToList();
            return new ProjectFile(projects, packages);
        }
    }
}
