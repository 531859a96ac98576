using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Voidbore.Runtime.Services;

/// <summary>
/// The player's persistent settings: integers and strings by key, kept in memory and written on
/// <see cref="Save"/>. The file is replaced by write-to-temp, flush to disk and rename, so a crash
/// mid-save leaves the old file or the new one, never neither. A damaged file is set aside, not overwritten.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly DebugLog? log;

    /// <summary>An in-memory store that never touches the disk.</summary>
    public SettingsStore() { }

    public SettingsStore(string filePath, DebugLog? log = null)
    {
        FilePath = filePath;
        this.log = log;
        Load();
    }

    public string? FilePath { get; }

    /// <summary>Set when the last load found a damaged file and moved it here.</summary>
    public string? SetAsidePath { get; private set; }

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => ints.TryGetValue(key, out var v) ? v : fallback;

    public string GetString(string key, string fallback = "") => strings.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        ints[key] = value;
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        strings[key] = value;
    }

    public void DeleteKey(string key)
    {
        ints.Remove(key);
        strings.Remove(key);
    }

    /// <summary>Writes the store to its file. Returns false (and logs) when the disk refuses; memory keeps the values.</summary>
    public bool Save()
    {
        if (FilePath is null) return true;
        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            var bytes = Serialize();
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write($"Settings could not be saved to {FilePath}: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* the old file is still intact */ }
            return false;
        }
    }

    internal byte[] Serialize()
    {
        var root = new JsonObject();
        var intNode = new JsonObject();
        foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal)) intNode[k] = v;
        var stringNode = new JsonObject();
        foreach (var (k, v) in strings.OrderBy(p => p.Key, StringComparer.Ordinal)) stringNode[k] = v;
        root["version"] = 1;
        root["ints"] = intNode;
        root["strings"] = stringNode;
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllBytes(FilePath)) as JsonObject ?? throw new JsonException("not an object");
            var loadedInts = new Dictionary<string, int>(StringComparer.Ordinal);
            var loadedStrings = new Dictionary<string, string>(StringComparer.Ordinal);
            if (node["ints"] is JsonObject i)
                foreach (var (k, v) in i) loadedInts[k] = v?.GetValue<int>() ?? throw new JsonException($"null value for {k}");
            else if (node["ints"] is not null) throw new JsonException("ints is not an object");
            if (node["strings"] is JsonObject s)
                foreach (var (k, v) in s) loadedStrings[k] = v?.GetValue<string>() ?? throw new JsonException($"null value for {k}");
            else if (node["strings"] is not null) throw new JsonException("strings is not an object");
            foreach (var (k, v) in loadedInts) ints[k] = v;
            foreach (var (k, v) in loadedStrings) strings[k] = v;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or DecoderFallbackException)
        {
            SetAside(e.Message);
        }
    }

    private void SetAside(string reason)
    {
        var aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMddTHHmmssZ}";
        try
        {
            File.Move(FilePath!, aside, overwrite: false);
            SetAsidePath = aside;
            log?.Write($"Settings file {FilePath} is damaged ({reason}); moved it to {aside} and started from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write($"Settings file {FilePath} is damaged ({reason}) and could not be moved aside: {e.Message}");
        }
    }
}
