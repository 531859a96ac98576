/*
 * Checks that SettingsStore keeps values across a save and a load, and what it does with damaged
 * files, interrupted saves and a path it cannot write. The tests use real files, and a second
 * store opened on the same path stands for the next start of the program. xUnit makes a new
 * instance of the class for each test case, so each works in its own temporary folder, which
 * Dispose removes.
 */
using Voidbore.Runtime.Services;

namespace Voidbore.Runtime.Tests.Services;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("voidbore-settings-").FullName;
    private string FilePath => Path.Combine(folder, "settings.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Values_survive_a_save_and_a_fresh_load()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("music_off", 1);
        // Quotes and a line break are characters that JSON must escape, so this checks the writer
        // as well as the reader.
        store.SetString("playerName", "Ann \"the\" Ace\n");
        Assert.True(store.Save());

        var again = new SettingsStore(FilePath);
        Assert.Equal(1, again.GetInt("music_off"));
        Assert.Equal("Ann \"the\" Ace\n", again.GetString("playerName"));
        Assert.True(again.HasKey("music_off"));
        Assert.False(again.HasKey("sfx_off"));
    }

    /// <summary>
    /// The cases are text that does not parse, a root that is not an object, a value of the wrong
    /// type, a section of the wrong type, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    [InlineData("{\"strings\": 5}")]
    [InlineData("")]
    public void A_damaged_file_is_set_aside_with_a_warning_and_defaults_are_used(string content)
    {
        File.WriteAllText(FilePath, content);
        var log = new DebugLog(echoToStderr: false);
        var store = new SettingsStore(FilePath, log);

        Assert.False(store.HasKey("a"));
        Assert.NotNull(store.SetAsidePath);
        // The damaged content must survive unchanged at the new path, while the original path is
        // freed.
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.False(File.Exists(FilePath));
        Assert.Contains(log.RecentLines(), l => l.Contains("damaged"));
    }

    [Fact]
    public void An_interrupted_save_leaves_the_old_values_readable()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("score", 1);
        store.Save();

        // A crash after the temporary file was written but before the rename.
        store.SetInt("score", 2);
        // Ten bytes cut the new content short. The load must ignore this file and still read score
        // 1 from the real one.
        File.WriteAllBytes(FilePath + ".tmp", store.Serialize()[..10]);
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("score"));

        // A crash after the rename: the new values are whole.
        store.Save();
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("score"));
        // The leftover temporary file from the simulated crash must not block the next save or
        // outlive it.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_save_the_disk_refuses_keeps_the_values_in_memory()
    {
        var blocked = Path.Combine(folder, "blocked");
        // A plain file stands where the store needs a directory, so its path cannot be created and
        // Save must return false.
        File.WriteAllText(blocked, "a file where a folder should be");
        var store = new SettingsStore(Path.Combine(blocked, "settings.json"));
        store.SetInt("x", 7);
        Assert.False(store.Save());
        Assert.Equal(7, store.GetInt("x"));
    }
}
