using System.Buffers.Binary;

namespace Voidbore.Game.Replays;

/// <summary>
/// Where the ship flew in a daily run, in tube coordinates (clock, distance from the axis, depth),
/// every <see cref="StepsPerSample"/> steps: what the ghost of the day's best run follows in a practice
/// run. Kept beside the replay as "NAME.vbreplay.ghost" ("VBGH", a count, then three floats a sample);
/// it is drawing only, so a missing or damaged track just means no ghost.
/// </summary>
public static class GhostTrack
{
    public const int StepsPerSample = 2;
    public const string Extension = ".ghost";
    private const uint Magic = 0x48474256; // "VBGH"
    private const int MaxSamples = ReplayFile.MaxSteps / StepsPerSample;

    public static string PathFor(string replayPath) => replayPath + Extension;

    public static void Write(string path, List<float> samples)
    {
        var count = samples.Count / 3;
        var bytes = new byte[8 + count * 12];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), count);
        for (var i = 0; i < count * 3; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(8 + i * 4), samples[i]);
        try
        {
            File.WriteAllBytes(path + ".partial", bytes);
            File.Move(path + ".partial", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The samples, or null when there is no track or it does not read.</summary>
    public static float[]? Read(string path)
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > 8 + 12L * MaxSamples) return null;
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < 8 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic) return null;
            var count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
            if (count < 0 || count > MaxSamples || bytes.Length != 8 + count * 12) return null;
            var samples = new float[count * 3];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(8 + i * 4));
                if (!float.IsFinite(samples[i])) return null;
            }
            return samples;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
