/*
 * Turns the JSON bytes of a biome file into field values plus a list of problems, and copies the
 * values into a BiomeSettings for play. Load reads the bytes and hands them to Parse, which walks
 * the top-level keys with one forward-only reader passed by ref to the Read helpers. Each helper
 * starts on the first token of a value and must leave the reader on its last one, so that the
 * loop's next Read lands on a key or the closing brace. A field whose value is rejected generally
 * keeps what it held before.
 */
using System.Text;
using System.Text.Json;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Game.World;

/// <summary>
/// A biome file as written: its values and the line each came from, so the content check can point at
/// the line to fix. Unknown keys and values of the wrong kind are collected as problems, never thrown.
/// </summary>
public sealed class BiomeFile
{
    public string Path { get; private init; } = "";
    public string Name { get; private init; } = "";
    public int minTime = 30;
    public int maxTime = 45;
    public Color clouds = new(0, 0, 0, 1);
    public Color stars = new(1, 1, 1, 1);
    public float cloudRate;
    public string music = "";
    public float? intensity;
    public string title = "";
    /// <summary>
    /// Null when the file has no such key. A malformed colour still sets it, to the fallback Parse
    /// passes in, so null means absent and not wrong.
    /// </summary>
    public Color? wall;
    public Color? lines;
    public TubePattern pattern = TubePattern.Rings;
    public float dust = 8f;
    /// <summary>
    /// Line of the key, set even when its value is rejected; 0 when the key is absent.
    /// </summary>
    public int MusicLine { get; private set; }
    public List<(string name, int line)> Sequences { get; } = new();
    public int SequencesLine { get; private set; }
    /// <summary>
    /// Lines count from 1; 0 marks a file that could not be read at all.
    /// </summary>
    public List<(string message, int line)> Problems { get; } = new();

    public static BiomeFile Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var unreadable = new BiomeFile { Path = path, Name = System.IO.Path.GetFileNameWithoutExtension(path) };
            unreadable.Problems.Add(("cannot be read: " + e.Message, 0));
            return unreadable;
        }
        return Parse(path, bytes);
    }

    public static BiomeFile Parse(string path, string text) => Parse(path, Encoding.UTF8.GetBytes(text));

    public static BiomeFile Parse(string path, byte[] bytes)
    {
        var file = new BiomeFile { Path = path, Name = System.IO.Path.GetFileNameWithoutExtension(path) };
        // Built from the same bytes the reader gets, because the reader reports positions as byte
        // offsets, not character offsets.
        var lines = new LineIndex(bytes);
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                file.Problems.Add(("a biome file holds one JSON object", lines.LineOf(reader.TokenStartIndex)));
                return file;
            }
            // A repeated key overwrites the earlier value, except "sequences", whose names are
            // appended.
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString() ?? "";
                var keyLine = lines.LineOf(reader.TokenStartIndex);
                reader.Read();
                switch (key)
                {
                    // A wrong kind and a negative differ: "x" or 2.5 keeps the current 30, while
                    // -5 becomes 0. Each adds one problem.
                    case "minTime": file.minTime = NotNegative(file, key, keyLine, ReadInt(ref reader, file, key, keyLine, file.minTime)); break;
                    case "maxTime": file.maxTime = NotNegative(file, key, keyLine, ReadInt(ref reader, file, key, keyLine, file.maxTime)); break;
                    case "cloudRate": file.cloudRate = NotNegative(file, key, keyLine, ReadFloat(ref reader, file, key, keyLine, file.cloudRate)); break;
                    case "intensity":
                        {
                            // NaN marks a failure ReadFloat has already reported. It fails both
                            // range comparisons, and the IsNaN test then prevents a second problem
                            // for the same key. A readable 0.5 is reported here and leaves
                            // intensity as it was.
                            var level = ReadFloat(ref reader, file, key, keyLine, float.NaN);
                            if (level >= BiomeSettings.Sequence.LowestIntensity && level <= BiomeSettings.Sequence.HighestIntensity) file.intensity = level;
                            else if (!float.IsNaN(level)) file.Problems.Add(("\"intensity\" must be a number from 1 to 10", keyLine));
                            break;
                        }
                    case "clouds": file.clouds = ReadColor(ref reader, file, key, keyLine, file.clouds); break;
                    case "stars": file.stars = ReadColor(ref reader, file, key, keyLine, file.stars); break;
                    case "music":
                        file.MusicLine = keyLine;
                        if (reader.TokenType == JsonTokenType.String) file.music = reader.GetString() ?? "";
                        else { file.Problems.Add(("\"music\" must be the name of a music state", keyLine)); reader.Skip(); }
                        break;
                    case "title":
                        if (reader.TokenType == JsonTokenType.String) file.title = reader.GetString() ?? "";
                        else { file.Problems.Add(("\"title\" must be a text", keyLine)); reader.Skip(); }
                        break;
                    case "wall": file.wall = ReadColor(ref reader, file, key, keyLine, Color.Black); break;
                    case "lines": file.lines = ReadColor(ref reader, file, key, keyLine, Color.White); break;
                    // A negative dust is raised to 0 without a problem being added.
                    case "dust": file.dust = Math.Max(0f, ReadFloat(ref reader, file, key, keyLine, file.dust)); break;
                    case "pattern":
                        // The token type is tested first because GetString throws
                        // InvalidOperationException on a number or an array, which the catch below
                        // does not handle.
                        if (reader.TokenType == JsonTokenType.String && TryPattern(reader.GetString(), out var pattern)) file.pattern = pattern;
                        else { file.Problems.Add(("\"pattern\" must be one of rings, grid, spiral, bands", keyLine)); reader.Skip(); }
                        break;
                    case "sequences":
                        file.SequencesLine = keyLine;
                        ReadNames(ref reader, file, lines, keyLine);
                        break;
                    default:
                        file.Problems.Add(($"unknown key \"{key}\"", keyLine));
                        // Steps over a whole nested value. Without it, the inner key of "extra":
                        // {"minTime": 5} would be read as a top-level minTime, and an array would
                        // end the loop early.
                        reader.Skip();
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            // JsonException counts lines from 0, hence the + 1. Values read before the bad spot
            // stay in the file object.
            file.Problems.Add(("not valid JSON: " + e.Message, (int)(e.LineNumber ?? 0) + 1));
        }
        // Checked after the loop since the keys may come in either order, and defaults count too:
        // a lone minTime of 60 is reported against the default maxTime of 45. Neither value is
        // changed.
        if (file.maxTime < file.minTime) file.Problems.Add(("\"maxTime\" is shorter than \"minTime\"", 1));
        return file;
    }

    /// <summary>The biome as the game plays it; its sequence files and music are filled in by the loader.</summary>
    public BiomeSettings ToSettings() => new(Name)
    {
        minTime = minTime,
        maxTime = maxTime,
        clouds = clouds,
        stars = stars,
        cloudRate = cloudRate,
        musicName = music,
        intensity = intensity,
        title = title,
        wall = wall,
        lines = lines,
        pattern = pattern,
        dust = dust,
    };

    /// <summary>A negative time or rate reads as 0 (the biome still plays) and is reported.</summary>
    private static int NotNegative(BiomeFile file, string key, int line, int value)
    {
        if (value >= 0) return value;
        file.Problems.Add(($"\"{key}\" must not be negative", line));
        return 0;
    }

    private static float NotNegative(BiomeFile file, string key, int line, float value)
    {
        if (value >= 0) return value;
        file.Problems.Add(($"\"{key}\" must not be negative", line));
        return 0f;
    }

    /// <summary>
    /// Names match exactly, lower case included. On false the out value is only a filler, and the
    /// caller leaves the pattern alone.
    /// </summary>
    private static bool TryPattern(string? name, out TubePattern pattern)
    {
        switch (name)
        {
            case "rings": pattern = TubePattern.Rings; return true;
            case "grid": pattern = TubePattern.Grid; return true;
            case "spiral": pattern = TubePattern.Spiral; return true;
            case "bands": pattern = TubePattern.Bands; return true;
            default: pattern = TubePattern.Rings; return false;
        }
    }

    private static int ReadInt(ref Utf8JsonReader reader, BiomeFile file, string key, int line, int fallback)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value)) return value;
        file.Problems.Add(($"\"{key}\" must be a whole number of seconds", line));
        reader.Skip();
        return fallback;
    }

    private static float ReadFloat(ref Utf8JsonReader reader, BiomeFile file, string key, int line, float fallback)
    {
        // TryGetSingle may only be called on a number token, so the type test comes first.
        // IsFinite turns away a number too large for a float that parses as infinity.
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var value) && float.IsFinite(value)) return value;
        file.Problems.Add(($"\"{key}\" must be a number", line));
        reader.Skip();
        return fallback;
    }

    private static Color ReadColor(ref Utf8JsonReader reader, BiomeFile file, string key, int line, Color fallback)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            file.Problems.Add(($"\"{key}\" must be a colour: [red, green, blue, alpha], each 0 to 1", line));
            reader.Skip();
            return fallback;
        }
        Span<float> channels = stackalloc float[4];
        var count = 0;
        var ok = true;
        // Reads on to the closing bracket even after a bad channel; returning early would leave
        // the reader inside the array and stop Parse's loop. Skip passes over a nested array
        // whole, so its bracket is not taken for this one's. A fifth number fails count < 4 and
        // rejects the colour.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var c) && c >= 0 && c <= 1 && count < 4) channels[count++] = c;
            else { ok = false; reader.Skip(); }
        }
        if (!ok || count < 3)
        {
            file.Problems.Add(($"\"{key}\" must be a colour: [red, green, blue, alpha], each 0 to 1", line));
            return fallback;
        }
        // Alpha may be left out: [1, 0.5, 0] becomes opaque, while [1, 0.5] was rejected above.
        return new Color(channels[0], channels[1], channels[2], count == 4 ? channels[3] : 1f);
    }

    private static void ReadNames(ref Utf8JsonReader reader, BiomeFile file, LineIndex lines, int line)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            file.Problems.Add(("\"sequences\" must be a list of sequence file names", line));
            reader.Skip();
            return;
        }
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Taken before Skip can move the reader, so each name or problem carries its own line
            // instead of the key's. A bad entry does not drop the good ones around it.
            var at = lines.LineOf(reader.TokenStartIndex);
            if (reader.TokenType == JsonTokenType.String) file.Sequences.Add((reader.GetString() ?? "", at));
            else { file.Problems.Add(("a sequence is named by a string", at)); reader.Skip(); }
        }
    }

    /// <summary>Byte offset to line number (from 1).</summary>
    private sealed class LineIndex
    {
        /// <summary>
        /// Offset of the first byte of each line, ascending as BinarySearch requires. The leading 0
        /// gives every offset from 0 up a line to belong to.
        /// </summary>
        private readonly List<long> starts = new() { 0 };

        public LineIndex(byte[] bytes)
        {
            for (var i = 0; i < bytes.Length; i++)
                if (bytes[i] == (byte)'\n') starts.Add(i + 1);
        }

        public int LineOf(long offset)
        {
            var index = starts.BinarySearch(offset);
            return (index >= 0 ? index : ~index - 1) + 1;
        }
    }
}
