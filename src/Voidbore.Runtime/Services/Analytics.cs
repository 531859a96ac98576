using System.Text.Json;

namespace Voidbore.Runtime.Services;

/// <summary>
/// Custom events with typed values, appended as JSON lines to a file. Each value keeps its type
/// ("int", "float", "bool", "string") beside it, so a reader can tell 3 from 3.0 and "3".
/// A failing sink is logged once and then ignored: analytics never disturbs the game.
/// </summary>
public sealed class Analytics
{
    private readonly string? filePath;
    private readonly DebugLog? log;
    private readonly List<AnalyticsEvent> sent = new();
    private bool failed;

    public Analytics(string? filePath = null, DebugLog? log = null)
    {
        this.filePath = filePath;
        this.log = log;
    }

    public string? FilePath => filePath;

    /// <summary>The events sent in this session, newest last.</summary>
    public IReadOnlyList<AnalyticsEvent> Sent => sent;

    public void CustomEvent(string name, IReadOnlyDictionary<string, object> values)
    {
        var e = new AnalyticsEvent(name, new Dictionary<string, object>(values), DateTimeOffset.UtcNow);
        sent.Add(e);
        if (sent.Count > 1000) sent.RemoveAt(0);
        if (filePath is null || failed) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            File.AppendAllText(filePath, ToJsonLine(e) + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            failed = true;
            log?.Write($"Analytics file {filePath} cannot be written ({ex.Message}); events are no longer recorded.");
        }
    }

    public static string ToJsonLine(AnalyticsEvent e)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("event", e.Name);
            w.WriteString("time", e.At);
            w.WriteStartObject("values");
            foreach (var (key, value) in e.Values)
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i: w.WriteString("type", "int"); w.WriteNumber("value", i); break;
                    case long l: w.WriteString("type", "long"); w.WriteNumber("value", l); break;
                    case float f: w.WriteString("type", "float"); WriteFloat(w, f); break;
                    case double d: w.WriteString("type", "double"); WriteFloat(w, d); break;
                    case bool b: w.WriteString("type", "bool"); w.WriteBoolean("value", b); break;
                    default: w.WriteString("type", "string"); w.WriteString("value", value?.ToString() ?? ""); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteFloat(Utf8JsonWriter w, double value)
    {
        // JSON has no NaN or infinity; such a value is kept as its text so the line stays valid.
        if (double.IsFinite(value)) w.WriteNumber("value", value);
        else w.WriteString("value", value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
