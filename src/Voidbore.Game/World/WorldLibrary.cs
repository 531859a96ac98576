using Voidbore.Game.Util;

namespace Voidbore.Game.World;

/// <summary>
/// The world's data files, loaded from the content folder: sequence files, shooter strategies, biome
/// files and the biome order. Loading prepares every biome (its sequence files found and parsed), so
/// the spawner always finds <see cref="BiomeSettings.parsed"/> complete and in step.
/// </summary>
public sealed class WorldLibrary
{
    public const string SequencesFolder = "sequences";
    public const string StrategiesFolder = "strategies";
    public const string BiomesFolder = "biomes";
    public const string OrderFile = "order.txt";
    public const string TextExtension = ".txt";
    public const string BiomeExtension = ".json";

    public string ContentRoot { get; private init; } = "";

    /// <summary>Sequence files by asset name.</summary>
    public Dictionary<string, TextAsset> Sequences { get; } = new(StringComparer.Ordinal);

    /// <summary>Shooter strategy files, ordered by name.</summary>
    public List<TextAsset> Strategies { get; } = new();

    /// <summary>Every biome file as written, ordered by name.</summary>
    public List<BiomeFile> BiomeFiles { get; } = new();

    /// <summary>Every biome as played, by asset name.</summary>
    public Dictionary<string, BiomeSettings> Biomes { get; } = new(StringComparer.Ordinal);

    /// <summary>The biome every run starts with.</summary>
    public BiomeSettings? FirstBiome { get; private set; }

    /// <summary>The pool later biomes are drawn from, in the order the random curve sees them.</summary>
    public List<BiomeSettings> Pool { get; } = new();

    /// <summary>Files whose name an earlier file already took: (name, the file that won, the file left out).</summary>
    public List<(string name, string first, string other)> DuplicateStrategies { get; } = new();
    public List<(string name, string first, string other)> DuplicateSequences { get; } = new();
    public List<(string name, string first, string other)> DuplicateBiomes { get; } = new();

    /// <summary>The order file's lines: (keyword, biome name, line number).</summary>
    public List<(string keyword, string name, int line)> OrderLines { get; } = new();

    public string OrderPath => Path.Combine(ContentRoot, BiomesFolder, OrderFile);

    public static WorldLibrary Load(string contentRoot)
    {
        var library = new WorldLibrary { ContentRoot = contentRoot };
        foreach (var path in Files(Path.Combine(contentRoot, SequencesFolder), TextExtension))
        {
            var asset = TextAsset.FromFile(path);
            if (library.Sequences.TryGetValue(asset.Name, out var earlier)) library.DuplicateSequences.Add((asset.Name, earlier.Path ?? "", path));
            else library.Sequences.Add(asset.Name, asset);
        }
        var strategyPaths = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Files(Path.Combine(contentRoot, StrategiesFolder), TextExtension))
        {
            var asset = TextAsset.FromFile(path);
            // Strategy names must be distinct: the first file of a name is the one shooters get.
            if (strategyPaths.TryGetValue(asset.Name, out var earlier)) library.DuplicateStrategies.Add((asset.Name, earlier, path));
            else
            {
                strategyPaths.Add(asset.Name, path);
                library.Strategies.Add(asset);
            }
        }
        foreach (var path in Files(Path.Combine(contentRoot, BiomesFolder), BiomeExtension))
        {
            var file = BiomeFile.Load(path);
            library.BiomeFiles.Add(file);
            var biome = file.ToSettings();
            foreach (var (name, _) in file.Sequences)
                if (library.Sequences.TryGetValue(name, out var sequence)) biome.sequences.Add(sequence);
            biome.ParseSequences();
            if (library.Biomes.TryAdd(biome.Name, biome)) continue;
            foreach (var earlier in library.BiomeFiles)
            {
                if (earlier.Name != biome.Name) continue;
                library.DuplicateBiomes.Add((biome.Name, earlier.Path, path));
                break;
            }
        }
        library.ReadOrder();
        return library;
    }

    private void ReadOrder()
    {
        string[] lines;
        try { lines = File.ReadAllLines(OrderPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { lines = Array.Empty<string>(); }
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var space = line.IndexOf(' ');
            var keyword = space < 0 ? line : line[..space];
            var name = space < 0 ? "" : line[(space + 1)..].Trim();
            OrderLines.Add((keyword, name, i + 1));
            if (!Biomes.TryGetValue(name, out var biome)) continue;
            if (keyword == "first" && FirstBiome is null) FirstBiome = biome;
            else if (keyword == "pool" && !Pool.Contains(biome)) Pool.Add(biome);
        }
    }

    private static int Depth(string path)
    {
        var depth = 0;
        foreach (var c in path) if (c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar) depth++;
        return depth;
    }

    /// <summary>
    /// The folder's files with one extension, its subfolders too: shallower files first, then in ordinal
    /// path order, so every machine loads alike and a file at the top wins over one further down.
    /// </summary>
    private static List<string> Files(string folder, string extension)
    {
        var list = new List<string>();
        if (!Directory.Exists(folder)) return list;
        foreach (var path in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            if (string.Equals(Path.GetExtension(path), extension, StringComparison.Ordinal)) list.Add(path);
        list.Sort((a, b) =>
        {
            var byDepth = Depth(a).CompareTo(Depth(b));
            return byDepth != 0 ? byDepth : string.CompareOrdinal(a, b);
        });
        return list;
    }
}
