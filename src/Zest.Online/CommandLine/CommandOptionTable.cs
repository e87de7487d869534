using System.Text;
using System.Text.Json;

namespace Zest.Online.CommandLine;

/// <summary>
/// The options of one command, written once: the parser, the help text and the defaults all come from this table.
/// A value is taken from the command line, else from its environment variable, else from the settings file
/// (<see cref="ConfigOption"/>), else it keeps the default. Every value that does not read is reported, one
/// line each, as "SOURCE needs WHAT, not 'VALUE'", where SOURCE is the flag, the variable or the file's key.
/// </summary>
public sealed class CommandOptionTable<T>
    where T : class
{
    private readonly T _defaults;
    private readonly IReadOnlyList<CommandOption<T>> _options;
    private readonly string _usage;
    private string? _help;

    public CommandOptionTable(string usage, T defaults, IReadOnlyList<CommandOption<T>> options)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        ArgumentNullException.ThrowIfNull(options);
        _usage = usage;
        _defaults = defaults;
        _options = options;
    }

    /// <summary>The flag that names a settings file (JSON, one key per option that may be set there); null for none.</summary>
    public string? ConfigOption { get; init; }

    /// <summary>Checks across options once each has its value; returns the problems, one line each.</summary>
    public Func<T, IEnumerable<string>>? Check { get; init; }

    public IReadOnlyList<CommandOption<T>> Options => _options;

    public T Defaults => _defaults;

    /// <summary>The usage line, then every option with its value, its help and its default.</summary>
    public string Help => _help ??= WriteHelp();

    /// <summary>Reads <paramref name="args"/>; <paramref name="environment"/> looks up variables (none when null).</summary>
    public ParsedOptions<T> Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var errors = new List<string>();
        var given = new Dictionary<CommandOption<T>, (string Source, string Value)>();
        string? configPath = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h") return new ParsedOptions<T>(null, [], HelpRequested: true);
            if (arg == "--version") return new ParsedOptions<T>(null, [], VersionRequested: true);
            string? inline = null;
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                inline = arg[(equals + 1)..];
                arg = arg[..equals];
            }

            if (arg == ConfigOption && ConfigOption is not null)
            {
                var path = inline ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null);
                if (string.IsNullOrEmpty(path)) errors.Add($"{arg} needs FILE");
                else configPath = path;
                continue;
            }

            var option = _options.FirstOrDefault(o => o.Name == arg);
            if (option is null)
            {
                // Its value, if it had one, is not a second error.
                errors.Add($"unknown option '{args[i]}'");
                if (arg.StartsWith("--", StringComparison.Ordinal) && inline is null && i + 1 < args.Count && !args[i + 1].StartsWith('-')) i++;
                continue;
            }

            if (option.IsSwitch)
            {
                given[option] = (arg, inline ?? "true");
                continue;
            }

            var value = inline ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null);
            if (value is null) errors.Add($"{arg} needs {option.ValueName}");
            else given[option] = (arg, value);
        }

        if (environment is not null)
        {
            if (configPath is null && ConfigOption is not null && environment(EnvironmentNameOf(ConfigOption)) is { Length: > 0 } fromEnvironment)
            {
                configPath = fromEnvironment;
            }

            foreach (var option in _options)
            {
                if (option.Environment is { } name && !given.ContainsKey(option) && environment(name) is { Length: > 0 } value)
                {
                    given[option] = (name, value);
                }
            }
        }

        if (configPath is not null) ReadFile(configPath, given, errors);

        var result = _defaults;
        foreach (var option in _options)
        {
            if (!given.TryGetValue(option, out var entry)) continue;
            try
            {
                result = option.Apply(result, entry.Value);
            }
            catch (OptionValueException e)
            {
                errors.Add(option.IsSwitch || option.Secret ? $"{entry.Source} needs {e.Needs}" : $"{entry.Source} needs {e.Needs}, not '{entry.Value}'");
            }
        }

        if (errors.Count == 0 && Check is not null) errors.AddRange(Check(result));
        return errors.Count > 0 ? new ParsedOptions<T>(null, errors) : new ParsedOptions<T>(result, []);
    }

    /// <summary>The environment variable that names the settings file: ZEST_CONFIG for --config.</summary>
    public static string EnvironmentNameOf(string flag) => "ZEST_" + flag.TrimStart('-').Replace('-', '_').ToUpperInvariant();

    /// <summary>Adds the file's values for options not set on the command line or in the environment.</summary>
    private void ReadFile(string path, Dictionary<CommandOption<T>, (string Source, string Value)> given, List<string> errors)
    {
        JsonDocument document;
        try
        {
            using var stream = File.OpenRead(path);
            document = JsonDocument.Parse(stream, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or NotSupportedException)
        {
            errors.Add($"{ConfigOption} cannot read {path}: {e.Message}");
            return;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{ConfigOption} {path} needs a JSON object of settings");
                return;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                var source = $"{path}: {property.Name}";
                var option = _options.FirstOrDefault(o => o.InFile && o.FileKey == property.Name);
                if (option is null)
                {
                    errors.Add($"{source} is not a setting (the settings are {string.Join(", ", _options.Where(o => o.InFile).Select(o => o.FileKey))})");
                    continue;
                }

                var value = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString(),
                    JsonValueKind.Number => property.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (value is null)
                {
                    errors.Add($"{source} needs a string, number or true/false, not {property.Value.ValueKind.ToString().ToLowerInvariant()}");
                    continue;
                }

                given.TryAdd(option, (source, value));
            }
        }
    }

    private string WriteHelp()
    {
        var rows = new List<(string Left, string Right)>();
        if (ConfigOption is not null)
        {
            rows.Add(($"{ConfigOption} FILE", $"read settings from a JSON file (flags and environment win) [env {EnvironmentNameOf(ConfigOption)}]"));
        }

        foreach (var option in _options)
        {
            var left = option.IsSwitch ? option.Name : $"{option.Name} {option.ValueName}";
            var right = new StringBuilder(option.Help);
            var shown = option.Shown(_defaults) ?? option.DefaultNote;
            if (shown is not null) right.Append(" (default ").Append(shown).Append(')');
            if (option.Environment is not null) right.Append(" [env ").Append(option.Environment).Append(']');
            rows.Add((left, right.ToString()));
        }

        rows.Add(("--version", "print the version and commit"));
        rows.Add(("--help", "show this text"));
        var width = rows.Max(r => r.Left.Length) + 2;
        var text = new StringBuilder(_usage).AppendLine().AppendLine().AppendLine("options:");
        foreach (var (left, right) in rows) text.Append("  ").Append(left.PadRight(width)).AppendLine(right);
        return text.ToString().TrimEnd();
    }
}
