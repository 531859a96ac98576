using System.Security.Cryptography;
using System.Text;
using Voidbore.Game.World;
using Voidbore.Runtime.Input;

namespace Voidbore.Game.Replays;

/// <summary>
/// A SHA-256 over the content that shapes a run: the biomes and their order, the sequences, the
/// strategies and the input bindings. Two installations with the same hash fly the same run from the
/// same seed and input; messages, fonts and sounds do not count.
/// </summary>
public static class ContentHash
{
    public const int Length = 32;

    private static readonly string[] Folders = [WorldLibrary.BiomesFolder, "sequences", "strategies"];

    public static byte[] Compute(string contentRoot)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = new List<string>();
        foreach (var folder in Folders)
        {
            var path = Path.Combine(contentRoot, folder);
            if (Directory.Exists(path)) files.AddRange(Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories));
        }
        var bindings = Path.Combine(contentRoot, InputBindings.FileName);
        if (File.Exists(bindings)) files.Add(bindings);
        var named = new List<(string Name, string Path)>(files.Count);
        foreach (var file in files) named.Add((Path.GetRelativePath(contentRoot, file).Replace('\\', '/'), file));
        // Ordinal order: the same on every file system, whatever order it lists a folder in.
        named.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        Span<byte> length = stackalloc byte[8];
        foreach (var (name, path) in named)
        {
            var bytes = File.ReadAllBytes(path);
            var nameBytes = Encoding.UTF8.GetBytes(name);
            BitConverter.TryWriteBytes(length, (long)nameBytes.Length);
            hash.AppendData(length);
            hash.AppendData(nameBytes);
            BitConverter.TryWriteBytes(length, (long)bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
        return hash.GetHashAndReset();
    }
}
