using System.Text.Json;
using Zest.Game;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>Several games on one profile at once, all saving: the settings file stays whole and is never set aside.</summary>
public sealed class SharedProfileTests : IDisposable
{
    private const int Games = 8;

    private readonly ZestProcesses _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Eight_games_saving_on_one_profile_damage_nothing_and_fail_no_save()
    {
        var config = Path.Combine(_run.Folder.Path, "user");
        // Nothing answers here: the games stay on the lobby screen, where Save writes the name.
        var services = $"http://127.0.0.1:{FreePorts.Tcp()}";
        var saves = Enumerable.Range(0, 15).SelectMany(i => new[] { $"type inputName Player{i}", "press Save", "wait 0.02" });
        var games = Enumerable.Range(0, Games)
            .Select(g => _run.Start($"game{g}", null, config, "--headless", "--scene", GameSetup.MatchSceneName, "--profile", "shared",
                "--services", services, "--exec", _run.Script($"game{g}.txt", [.. saves, "quit"])))
            .ToList();

        foreach (var game in games) Assert.True(game.WaitForExit(ZestProcesses.Limit), _run.Describe());

        var folder = Path.Combine(config, "zest");
        Assert.DoesNotContain(Directory.GetFiles(folder).Select(Path.GetFileName), f => f!.Contains(".damaged-") || f.EndsWith(".tmp"));
        foreach (var game in games)
        {
            Assert.Contains("line 46: quit", game.Output);
            Assert.DoesNotContain("is damaged", game.Output);
            Assert.DoesNotContain("Could not save settings", game.Output);
        }
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "shared.json")));
        Assert.Equal("Player14", settings.RootElement.GetProperty("name").GetString());
    }
}
