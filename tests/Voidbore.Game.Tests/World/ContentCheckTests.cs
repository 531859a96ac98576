/*
 * Checks the content checker and the world library, which read biomes, sequences and strategies
 * from a folder of text and JSON files. The shipped content must pass and meet minimum amounts and
 * variety. Faults are tried on a small valid world that Fixture writes to a temporary folder: a
 * test overwrites or adds one file, runs the check and looks for the message with its file and
 * line. Status 0 means passed and 1 failed, and the report goes to the writer that is passed in.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Tests.Support;
using Voidbore.Game.World;

namespace Voidbore.Game.Tests.World;

public class ContentCheckTests
{
    /// <summary>
    /// The content folder is looked up next to the test binaries, so it has to be copied there by
    /// the build.
    /// </summary>
    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_shipped_content_passes()
    {
        var output = new StringWriter();
        var status = ContentCheck.Run(ShippedContent, output);
        // The report is the assert message, so a failing run shows which file and line is at
        // fault.
        Assert.True(status == 0, output.ToString());
        Assert.Contains("Content check passed", output.ToString());
    }

    [Fact]
    public void The_shipped_content_is_a_finished_game_worth()
    {
        var library = WorldLibrary.Load(ShippedContent);
        Assert.True(library.Biomes.Count >= 6);
        Assert.All(library.Biomes.Values, b => Assert.True(b.parsed.Count >= 5, b.Name));
        // The parsed sequences must match the listed ones in number and order, so a listed name
        // that was skipped in parsing shows up here.
        Assert.All(library.Biomes.Values, b => Assert.Equal(b.sequences.Select(s => s.Name), b.parsed.Select(p => p.name)));
        Assert.True(library.Sequences.Count >= 30);
        Assert.True(library.Strategies.Count >= 4);
        Assert.NotNull(library.FirstBiome);
        // One biome stays out of the pool: six biomes mean a pool of five.
        Assert.Equal(library.Biomes.Count - 1, library.Pool.Count);
        // Two biomes may share their stars or their clouds, but not both, since the pair is what
        // has to be distinct.
        Assert.Equal(library.Biomes.Count, library.Biomes.Values.Select(b => (b.stars, b.clouds)).Distinct().Count());
        Assert.All(library.Biomes.Values, b => Assert.False(string.IsNullOrEmpty(b.musicName), b.Name));
    }

    /// <summary>A tiny world: one biome of two sequences, one strategy, spawn types rock and turret, bullets slow and fast.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Writes the smallest world that passes. The parts depend on each other: the biome lists
        /// both sequences, guns names the strategy twin, twin names both bullets, and order.txt
        /// names the biome. Removing or renaming one part therefore breaks another.
        /// </summary>
        public Fixture()
        {
            // The random suffix gives each fixture its own folder, so tests running side by side
            // do not disturb one another.
            Root = Path.Combine(Path.GetTempPath(), "voidbore-content-" + Guid.NewGuid().ToString("N"));
            Write("sequences/calm.txt", "rock r\n10\nrock 3 0.5\n");
            Write("sequences/guns.txt", "turret r 0 twin\n20\n");
            Write("strategies/twin.txt", "60 slow\n60 slow\n30 fast\n");
            Write("biomes/first.json", "{\n  \"minTime\": 30,\n  \"maxTime\": 40,\n  \"music\": \"calm\",\n  \"sequences\": [\"calm\", \"guns\"]\n}\n");
            Write("biomes/order.txt", "first first\npool first\n");
        }

        public string Root { get; }

        /// <summary>
        /// Creates missing folders and replaces a file that exists, so the same call serves to
        /// break a fixture file and to add one in a subfolder.
        /// </summary>
        public void Write(string relative, string text)
        {
            var path = Path.Combine(Root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        public (int status, string output) Check()
        {
            var output = new StringWriter();
            // The known spawn types, bullet keys and music states are passed in, which keeps these
            // tests independent of the game's real templates. Names outside these lists, such as
            // "rok", "slwo" or "quiet", are reported as unknown.
            var status = ContentCheck.Run(Root, output, new[] { "rock", "turret" }, new[] { "slow", "fast" }, new[] { "calm", "storm" });
            return (status, output.ToString());
        }

        public void Dispose()
        {
            // A folder that cannot be deleted because of an I/O error is left behind and does not
            // fail the test.
            try { Directory.Delete(Root, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void The_small_fixture_passes_as_it_is()
    {
        using var fixture = new Fixture();
        var (status, output) = fixture.Check();
        Assert.True(status == 0, output);
    }

    public static TheoryData<string, string, string> Faults => new()
    {
        { "sequences/calm.txt", "rock r\n10\nrok 3 0.5\n", "sequences/calm.txt:3: unknown spawn type \"rok\"" },
        { "sequences/calm.txt", "rock r\n12 \n", "sequences/calm.txt:2: unknown spawn type \"12\"" },
        { "sequences/guns.txt", "turret r 0 twim\n20\n", "sequences/guns.txt:1: unknown strategy \"twim\"" },
        { "sequences/guns.txt", "turret r 0 twin\nrock 4\n2\n", "sequences/guns.txt:3: no pause: the wave waits 0.2 s in all" },
        { "sequences/guns.txt", "", "sequences/guns.txt:1: the sequence has no steps" },
        { "sequences/guns.txt", "\nturret r 0 twin\n20\n", "sequences/guns.txt:1: the sequence has no steps" },
        { "sequences/calm.txt", "rock r\n10\n\nintensity 11\n", "sequences/calm.txt:4: intensity \"11\" must be a number from 1 to 10" },
        { "sequences/calm.txt", "rock r\n10\n\nintensity hard\n", "sequences/calm.txt:4: intensity \"hard\" must be a number from 1 to 10" },
        { "sequences/calm.txt", "rock r\n10\n\n# notes\nidea\n", "sequences/calm.txt:5: an idea line names the wave's idea" },
        { "biomes/first.json", "{\n  \"music\": \"calm\",\n  \"intensity\": 0,\n  \"sequences\": [\"calm\", \"guns\"]\n}\n", "biomes/first.json:3: \"intensity\" must be a number from 1 to 10" },
        { "biomes/first.json", "{\n  \"music\": \"calm\",\n  \"intensity\": \"high\",\n  \"sequences\": [\"calm\", \"guns\"]\n}\n", "biomes/first.json:3: \"intensity\" must be a number" },
        { "biomes/first.json", "{\n  \"music\": \"calm\",\n  \"minTime\": -5,\n  \"sequences\": [\"calm\", \"guns\"]\n}\n", "biomes/first.json:3: \"minTime\" must not be negative" },
        { "biomes/first.json", "{\n  \"music\": \"calm\",\n  \"sequences\": [\"calm\", \"guns\"],\n  \"maxTime\": -1\n}\n", "biomes/first.json:4: \"maxTime\" must not be negative" },
        { "biomes/first.json", "{\n  \"music\": \"calm\",\n  \"cloudRate\": -2.5,\n  \"sequences\": [\"calm\", \"guns\"]\n}\n", "biomes/first.json:3: \"cloudRate\" must not be negative" },
        { "biomes/order.txt", "first first\npool first\npool first\n", "biomes/order.txt:3: duplicate pool line for \"first\" (also line 2)" },
        { "biomes/second.json", "{\n  \"music\": \"calm\",\n  \"sequences\": [\"calm\"]\n}\n", "biomes/second.json:1: biome \"second\" is in no line of biomes/order.txt: it is never played" },
        { "strategies/twin.txt", "60 slow\n60 slwo\n", "strategies/twin.txt:2: unknown bullet key \"slwo\"" },
        { "strategies/more/twin.txt", "40 fast\n", "strategies/more/twin.txt:1: duplicate strategy name \"twin\" (also strategies/twin.txt)" },
        { "biomes/first.json", "{\n  \"music\": \"calm\",\n  \"sequences\": []\n}\n", "biomes/first.json:3: biome without sequences" },
        { "biomes/first.json", "{\n  \"music\": \"calm\",\n  \"sequences\": [\"calm\",\n \"gone\"]\n}\n", "biomes/first.json:4: unknown sequence \"gone\"" },
        { "biomes/first.json", "{\n  \"sequences\": [\"calm\", \"guns\"],\n  \"music\": \"quiet\"\n}\n", "biomes/first.json:3: missing music state \"quiet\"" },
        { "biomes/first.json", "{\n  \"sequences\": [\"calm\", \"guns\"]\n}\n", "biomes/first.json:1: biome without a music state" },
        { "biomes/order.txt", "first nowhere\npool first\n", "biomes/order.txt:1: unknown biome \"nowhere\"" },
        { "sequences/calm.txt", "rock r\n2.5\n", "sequences/calm.txt:2: \"2.5\" is no pause" },
        { "sequences/calm.txt", "rock r\n\nrock 2\n", "sequences/calm.txt:3: ignored: reading stops at the empty line 2" },
        { "sequences/stray.txt", "rock 1\n", "sequences/stray.txt:1: sequence \"stray\" belongs to no biome" },
        { "biomes/more/first.json", "{\n  \"music\": \"storm\",\n  \"sequences\": [\"calm\"]\n}\n", "biomes/more/first.json:1: duplicate biome name \"first\" (also biomes/first.json)" },
        { "biomes/first.json", "{\n  \"music\": \"calm\",\n  \"sequences\": [\"calm\", \"guns\"],\n  \"colour\": [1, 0, 0, 1]\n}\n", "biomes/first.json:4: unknown key \"colour\"" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_kind_of_fault_is_reported_with_its_file_and_line_and_fails_the_check(string file, string text, string expected)
    {
        // A fresh fixture per row, so one row's fault cannot reach the next.
        using var fixture = new Fixture();
        fixture.Write(file, text);

        var (status, output) = fixture.Check();

        Assert.Equal(1, status);
        // Looks for the message inside the report and does not compare the whole, because one
        // change can cause several faults: an empty sequence list also leaves calm and guns
        // without a biome.
        Assert.Contains(expected, output);
        Assert.Contains("Content check failed", output);
    }

    [Fact]
    public void Of_two_biome_files_with_one_name_the_one_nearer_the_top_is_played()
    {
        using var fixture = new Fixture();
        // Same name, but other music and one sequence where the top file has two, so the values
        // read below tell which file was loaded.
        fixture.Write("biomes/more/first.json", "{\n  \"music\": \"storm\",\n  \"sequences\": [\"guns\"]\n}\n");

        var library = WorldLibrary.Load(fixture.Root);

        var biome = library.Biomes["first"];
        Assert.Equal(("calm", 2), (biome.musicName, biome.parsed.Count));
        // The first line of order.txt must lead to the same object as the lookup by name, not to a
        // second copy.
        Assert.Same(biome, library.FirstBiome);
    }

    [Theory]
    [InlineData("sentry", "turret")]
    [InlineData("fan", "warden")]
    [InlineData("burst", "wasp")]
    public void A_shooter_template_whose_default_strategy_file_is_gone_is_reported(string strategy, string template)
    {
        // Works on a copy of the shipped content, because files are deleted and rewritten below.
        var root = Path.Combine(Path.GetTempPath(), "voidbore-defaults-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var file in Directory.GetFiles(ShippedContent, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(root, Path.GetRelativePath(ShippedContent, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            // After this the sequences are rewritten to name twin instead. The replacement matches
            // a name after a space and at the end of a line: "turret r 0 sentry" becomes "turret r
            // 0 twin". Without it the report would also hold unknown strategy faults from the
            // sequences.
            File.Delete(Path.Combine(root, "strategies", strategy + ".txt"));
            // Nothing names it any more, so only the template's own need is left to report.
            foreach (var file in Directory.GetFiles(Path.Combine(root, "sequences")))
                File.WriteAllText(file, File.ReadAllText(file).Replace(" " + strategy + "\n", " twin\n"));

            var output = new StringWriter();
            Assert.Equal(1, ContentCheck.Run(root, output));
            Assert.Contains($"template {template}:0: its default strategy \"{strategy}\" is missing (strategies/{strategy}.txt)", output.ToString());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Every_shipped_sequence_names_an_idea_and_an_intensity_and_none_is_one_line_repeated()
    {
        var library = WorldLibrary.Load(ShippedContent);
        // Gathered through the biomes, so a sequence listed by two biomes appears twice here and
        // would fail the checks for distinct ideas and distinct steps below.
        var sequences = library.Biomes.Values.SelectMany(b => b.parsed).ToList();
        Assert.True(library.Sequences.Count >= 60, $"{library.Sequences.Count} sequences");
        Assert.True(library.Strategies.Count >= 12, $"{library.Strategies.Count} strategies");
        Assert.True(Voidbore.Game.Composition.WorldTemplates.WorldTemplates.BulletKinds.Length >= 6);
        Assert.All(sequences, q => Assert.False(string.IsNullOrWhiteSpace(q.idea), q.name));
        Assert.All(sequences, q => Assert.NotNull(q.intensity));
        Assert.Equal(sequences.Count, sequences.Select(q => q.idea).Distinct().Count());
        foreach (var sequence in sequences)
        {
            // Steps without a spawn name are left out, so a wave cannot pass by varying its pauses
            // alone. A wave with a single spawn line fails as well, since more than one distinct
            // line is needed.
            var spawnLines = sequence.steps.Where(t => !string.IsNullOrEmpty(t.spawn)).Select(t => t.ToString()).ToList();
            Assert.True(spawnLines.Distinct().Count() > 1, $"{sequence.name} is one line repeated");
        }
        // No two waves the same steps in another order.
        var shapes = sequences.Select(q => string.Join("|", q.steps.Select(t => t.ToString()).OrderBy(t => t, StringComparer.Ordinal))).ToList();
        // The steps of each wave were sorted before joining, so A then B and B then A give the
        // same text and count as one shape.
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
    }

    [Fact]
    public void A_missing_folder_fails_plainly()
    {
        var output = new StringWriter();
        // The folder name is one that nothing here creates. The check must return its failure
        // status and a message instead of throwing.
        Assert.Equal(1, ContentCheck.Run(Path.Combine(Path.GetTempPath(), "no-such-voidbore-content"), output));
        Assert.Contains("no such content folder", output.ToString());
    }

    [Fact]
    public void Broken_json_is_reported_not_thrown()
    {
        using var fixture = new Fixture();
        // The list and the object are left unclosed, so the parser reaches the end of the text too
        // early.
        fixture.Write("biomes/first.json", "{\n  \"music\": \"calm\",\n  \"sequences\": [\"calm\"\n");
        var (status, output) = fixture.Check();
        Assert.Equal(1, status);
        // Stops at the colon after the file name: the line where the parser gives up is left open.
        Assert.Contains("biomes/first.json:", output);
        Assert.Contains("not valid JSON", output);
    }
}
