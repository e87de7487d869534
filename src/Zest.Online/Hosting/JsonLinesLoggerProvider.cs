/*
 * Turns log entries into JSON lines on one shared TextWriter. CreateLogger hands out a Writer per
 * category; each builds its entry in a buffer of its own and passes the finished line to the
 * provider, which alone touches the output. Formatting therefore runs in parallel, and only the
 * write itself is serialised.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Zest.Online.Hosting;

/// <summary>
/// Writes each log entry as one JSON object on one line: time, level, category, the rendered message, the
/// message template and each of its fields under its own name, and the exception when there is one. For a log
/// collector; people at a terminal get <see cref="TextWriterLoggerProvider"/>.
/// </summary>
public sealed class JsonLinesLoggerProvider(TextWriter output, LogLevel minimum = LogLevel.Information) : ILoggerProvider
{
    /// <summary>
    /// The relaxed encoder leaves non-ASCII letters and characters such as &lt; and + readable.
    /// Quotes, backslashes and control characters are still escaped, so a line break in a message
    /// cannot split an entry over two lines.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly object _gate = new();

    public ILogger CreateLogger(string categoryName) => new Writer(this, categoryName);

    /// <summary>
    /// The output belongs to whoever passed it in, so it stays open here.
    /// </summary>
    public void Dispose()
    {
    }

    private void Write(string line)
    {
        // Loggers of all categories share the output; the lock keeps their lines from mixing. The
        // flush inside it hands each line on before the logging call returns.
        lock (_gate)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        LogLevel.Critical => "critical",
        _ => "none",
    };

    private static void WriteValue(Utf8JsonWriter json, string name, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNull(name);
                break;
            case bool b:
                json.WriteBoolean(name, b);
                break;
            case int or long or short or byte or uint or ulong or ushort:
                json.WriteNumber(name, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            // JSON has no NaN or infinity and WriteNumber throws on them, so the guards here and
            // for float let such values fall through to the default case, which writes them as
            // strings.
            case double d when double.IsFinite(d):
                json.WriteNumber(name, d);
                break;
            case float f when float.IsFinite(f):
                json.WriteNumber(name, f);
                break;
            case decimal m:
                json.WriteNumber(name, m);
                break;
            default:
                json.WriteString(name, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    private sealed class Writer(JsonLinesLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// LogLevel.None has the highest numeric value, so the comparison alone would let it
        /// through.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && logLevel >= provider.Minimum;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer, WriterOptions))
            {
                json.WriteStartObject();
                json.WriteString("time", DateTimeOffset.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
                json.WriteString("level", Level(logLevel));
                json.WriteString("category", category);
                // An id of 0 is what an entry logged without an event id carries, so it is left
                // out.
                if (eventId.Id != 0) json.WriteNumber("eventId", eventId.Id);
                json.WriteString("message", formatter(state, exception));
                if (state is IReadOnlyList<KeyValuePair<string, object?>> fields)
                {
                    foreach (var (name, value) in fields)
                    {
                        // The logging library passes the message template as a field called
                        // {OriginalFormat}. Fields named like one of the entry's own properties
                        // are dropped, as they would repeat a key in the object: a {level}
                        // placeholder still shows in the rendered message, but not as a field.
                        if (name == "{OriginalFormat}") json.WriteString("template", value as string);
                        else if (name is not ("time" or "level" or "category" or "eventId" or "message" or "template" or "exception")) WriteValue(json, name, value);
                    }
                }

                if (exception is not null) json.WriteString("exception", exception.ToString());
                json.WriteEndObject();
            }

            // The JSON writer has been disposed by now, which flushed it into the buffer.
            // GetBuffer returns the whole backing array, often longer than the content, hence the
            // explicit length.
            provider.Write(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        }
    }

    private LogLevel Minimum => minimum;
}
