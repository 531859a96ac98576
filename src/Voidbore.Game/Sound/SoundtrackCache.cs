using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Services;

namespace Voidbore.Game.Sound;

/// <summary>
/// The rendered soundtrack on disk, in the user's cache folder, so that later starts skip the synthesis.
/// The file is keyed by a hash of what decides the sound: the synthesizer's version (bumped with every
/// recipe change), the sample rate and the clips it holds. A rebuild that changes none of them reuses the
/// file, so a new build does not make a player wait for the synthesis again. Written to a temporary file and renamed; anything unreadable
/// is ignored and the soundtrack is synthesized again.
/// </summary>
public static class SoundtrackCache
{
    private const string Magic = "VBSND1";

    public static string DefaultDirectory => Path.Combine(UserFolders.Cache, "sound");

    public static string Key(string version, int rate) => Key(version, rate, Soundtrack.ClipNames);

    public static string Key(string version, int rate, IEnumerable<string> clipNames)
    {
        var text = $"{version}|{rate}|{string.Join(",", clipNames)}";
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..24].ToLowerInvariant();
    }

    public static string PathFor(string directory, string key) => Path.Combine(directory, $"soundtrack-{key}.bin");

    public static Dictionary<string, AudioClip>? TryLoad(string directory, string key, int rate)
    {
        var path = PathFor(directory, key);
        try
        {
            if (!File.Exists(path)) return null;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var reader = new BinaryReader(stream, Encoding.UTF8);
            if (reader.ReadString() != Magic || reader.ReadInt32() != rate) return null;
            var count = reader.ReadInt32();
            if (count < 0 || count > 10000) return null;
            var clips = new Dictionary<string, AudioClip>(count, StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var name = reader.ReadString();
                var samples = reader.ReadInt32();
                if (samples < 0 || samples % 2 != 0 || samples > (stream.Length - stream.Position) / sizeof(float)) return null;
                var data = new float[samples];
                var bytes = MemoryMarshal.AsBytes(data.AsSpan());
                stream.ReadExactly(bytes);
                if (!BitConverter.IsLittleEndian) SwapBytes(data);
                clips[name] = new AudioClip(name, data, rate);
            }
            return stream.Position == stream.Length ? clips : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Stores the clips; returns false (and leaves no partial file) when the folder cannot be written.</summary>
    public static bool TrySave(string directory, string key, int rate, IReadOnlyDictionary<string, AudioClip> clips)
    {
        var path = PathFor(directory, key);
        var temporary = path + $".{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(directory);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var writer = new BinaryWriter(stream, Encoding.UTF8))
            {
                writer.Write(Magic);
                writer.Write(rate);
                writer.Write(clips.Count);
                foreach (var (name, clip) in clips)
                {
                    writer.Write(name);
                    writer.Write(clip.Samples.Length);
                    writer.Flush();
                    if (BitConverter.IsLittleEndian) stream.Write(MemoryMarshal.AsBytes(clip.Samples));
                    else foreach (var sample in clip.Samples) writer.Write(sample);
                }
            }
            File.Move(temporary, path, overwrite: true);
            RemoveOthers(directory, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }

    // Older builds' files would only fill the disk.
    private static void RemoveOthers(string directory, string keep)
    {
        foreach (var file in Directory.EnumerateFiles(directory, "soundtrack-*.bin"))
            if (!string.Equals(file, keep, StringComparison.Ordinal))
                try { File.Delete(file); } catch (IOException) { /* in use by another run: leave it */ }
    }

    private static void SwapBytes(float[] data)
    {
        var raw = MemoryMarshal.Cast<float, int>(data.AsSpan());
        for (var i = 0; i < raw.Length; i++) raw[i] = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(raw[i]);
    }
}
