/*
 * Checks that the soundtrack cache stores and returns clips unchanged, and that synthesis takes
 * over when the cache holds nothing usable. The fixture supplies one synthesized set of clips,
 * which serves both as the data to save and as the expected result. A typical test derives a key,
 * saves under it into a temporary folder and loads it back, directly or through Soundtrack.Load.
 * The remaining tests cover how the key is built, files that must be rejected, a folder that
 * cannot be created, and the export to wave files.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Sound;
using Voidbore.Runtime.Audio;

namespace Voidbore.Game.Tests.Sound;

public sealed class SoundtrackCacheTests : IClassFixture<SoundtrackFixture>, IDisposable
{
    private const int Rate = AudioSystem.DefaultSampleRate;
    private readonly IReadOnlyDictionary<string, AudioClip> clips;
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so the fresh Guid gives each
    /// case its own folder and no case can see a file cached by another.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), $"voidbore-sound-{Guid.NewGuid():N}");

    public SoundtrackCacheTests(SoundtrackFixture fixture)
    {
        clips = fixture.Clips;
    }

    public void Dispose()
    {
        // The key tests never create the folder, and Directory.Delete throws on a missing path,
        // hence the check.
        if (Directory.Exists(directory)) Directory.Delete(directory, recursive: true);
    }

    private static void AssertSame(IReadOnlyDictionary<string, AudioClip> expected, IReadOnlyDictionary<string, AudioClip> actual)
    {
        // Names are sorted first because the two dictionaries may enumerate in different orders.
        // Comparing the key sets also catches extra clips in actual, which the loop below would
        // miss.
        Assert.Equal(expected.Keys.OrderBy(k => k, StringComparer.Ordinal), actual.Keys.OrderBy(k => k, StringComparer.Ordinal));
        foreach (var (name, clip) in expected) Assert.True(clip.Samples.SequenceEqual(actual[name].Samples), name);
    }

    [Theory]
    [InlineData("2", 48000, "title,click", true)]
    [InlineData("3", 48000, "title,click", false)]
    [InlineData("2", 44100, "title,click", false)]
    [InlineData("2", 48000, "title,click,laser", false)]
    public void The_cache_key_follows_what_decides_the_sound_and_nothing_else(string version, int rate, string clipList, bool same)
    {
        // The first row repeats these inputs and must give an equal key. The other rows each
        // change one input, the version, the rate or the clip list, and must give a different one.
        var reference = SoundtrackCache.Key("2", 48000, new[] { "title", "click" });

        var key = SoundtrackCache.Key(version, rate, clipList.Split(','));

        Assert.Equal(same, key == reference);
    }

    [Fact]
    public void The_soundtracks_own_key_is_made_of_its_version_rate_and_clips()
    {
        Assert.Equal(SoundtrackCache.Key(Soundtrack.SynthVersion, Rate, Soundtrack.ClipNames), SoundtrackCache.Key(Soundtrack.SynthVersion, Rate));
        // The key is built from ClipNames, so that list has to match what the synthesizer really
        // produces. A clip missing from it would not influence the key.
        Assert.Equal(clips.Keys.OrderBy(k => k, StringComparer.Ordinal), Soundtrack.ClipNames.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void A_stored_soundtrack_reads_back_sample_for_sample()
    {
        var key = SoundtrackCache.Key(Soundtrack.SynthVersion, Rate);
        Assert.True(SoundtrackCache.TrySave(directory, key, Rate, clips));

        var loaded = SoundtrackCache.TryLoad(directory, key, Rate);

        Assert.NotNull(loaded);
        AssertSame(clips, loaded);
        // Exactly one file may remain after a save, so a leftover working file would fail here.
        Assert.Single(Directory.GetFiles(directory));
    }

    [Fact]
    public void Later_starts_take_the_stored_sound_instead_of_synthesizing()
    {
        // A stored title the synthesizer would never make shows where the loaded one came from.
        var stored = new Dictionary<string, AudioClip>(clips) { [Soundtrack.Title] = new AudioClip(Soundtrack.Title, new float[] { 0.5f, -0.5f }, Rate) };
        Assert.True(SoundtrackCache.TrySave(directory, SoundtrackCache.Key(Soundtrack.SynthVersion, Rate), Rate, stored));

        var loaded = Soundtrack.Load(Rate, useCache: true, cacheDirectory: directory);

        AssertSame(stored, loaded);
    }

    [Fact]
    public void A_first_start_synthesizes_and_leaves_the_cache_for_the_next()
    {
        var loaded = Soundtrack.Load(Rate, useCache: true, cacheDirectory: directory);

        AssertSame(clips, loaded);
        AssertSame(clips, SoundtrackCache.TryLoad(directory, SoundtrackCache.Key(Soundtrack.SynthVersion, Rate), Rate)!);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("other rate")]
    public void A_damaged_or_foreign_cache_file_is_not_used(string damage)
    {
        var key = SoundtrackCache.Key(Soundtrack.SynthVersion, Rate);
        // For "other rate" the file is saved as 44100 under the key made for Rate. The path
        // therefore matches and the stored rate has to give it away, which is why the switch has
        // no case for it.
        Assert.True(SoundtrackCache.TrySave(directory, key, damage == "other rate" ? 44100 : Rate, clips));
        var path = SoundtrackCache.PathFor(directory, key);
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            // The fixed seed gives the same bytes on each run, and the file keeps its full length,
            // so rejection cannot rest on size alone.
            case "garbage": new Random(3).NextBytes(bytes); File.WriteAllBytes(path, bytes); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
        }

        Assert.Null(SoundtrackCache.TryLoad(directory, key, Rate));
    }

    [Fact]
    public void A_build_that_cannot_write_its_cache_still_gets_its_sound()
    {
        // A regular file occupies this path, so no folder can be created there. Saving must report
        // false and loading must return null, neither of them throwing.
        var blocked = Path.Combine(directory, "file");
        Directory.CreateDirectory(directory);
        File.WriteAllText(blocked, "a file where the cache folder would go");

        Assert.False(SoundtrackCache.TrySave(blocked, "key", Rate, clips));
        Assert.Null(SoundtrackCache.TryLoad(blocked, "key", Rate));
    }

    [Fact]
    public void Export_writes_every_clip_as_a_wave_file_named_after_it()
    {
        // The folder does not exist yet, so Export has to create it.
        var written = Soundtrack.Export(directory, clips);

        Assert.Equal(clips.Count, written.Count);
        foreach (var (name, clip) in clips)
        {
            var path = Path.Combine(directory, name + ".wav");
            Assert.Contains(path, written);
            var samples = WavFile.Read(path, out var rate, out var channels);
            Assert.Equal(Rate, rate);
            Assert.Equal(2, channels);
            // Compares the number of samples over both channels, not their values.
            Assert.Equal(clip.Samples.Length, samples.Length);
        }
    }
}
