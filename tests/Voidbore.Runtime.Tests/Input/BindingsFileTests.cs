/*
 * Checks how InputBindings.Load reads a JSON file over a set of built-in bindings. A file that
 * cannot be read or understood is reported to the given writer and the built-in set is returned,
 * so these tests look at the message and then at whether the result still works. A good file
 * replaces the names it mentions and leaves the others alone. Files are written to a temporary
 * folder that belongs to one test case.
 */
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Tests.Support;

namespace Voidbore.Runtime.Tests.Input;

public sealed class BindingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases do not share this
    /// folder, and Dispose removes it with its contents.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("vb-bindings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Returns the full path because the tests look for it in the error message and in Source.
    /// </summary>
    private string Write(string json)
    {
        var path = Path.Combine(folder, "input.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Sends an Enter press through a new InputState, which proves that the returned bindings
    /// answer input and are not merely non-null.
    /// </summary>
    private static bool SubmitWorksWithEnter(InputBindings bindings)
    {
        var input = new InputState(bindings);
        var raw = new RawInput();
        raw.PressKey(Key.Enter);
        input.BeginFrame(raw, 1f / 60f);
        return input.GetButtonDown("Submit");
    }

    /// <summary>
    /// Covers text that is not JSON, a wrong top level, unknown names, wrong types, an out-of-range
    /// number and a duplicate name. Where the fault lies inside the structure, the message gives
    /// the route to it, such as buttons.Submit.keys[0] for the first key in the list.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("[1, 2]", "top level")]
    [InlineData("{\"buttons\": {\"Submit\": {\"keys\": [\"Entr\"]}}}", "buttons.Submit.keys[0]: unknown key \"Entr\"")]
    [InlineData("{\"buttons\": {\"Submit\": {\"keys\": \"Enter\"}}}", "buttons.Submit.keys: must be a list")]
    [InlineData("{\"buttons\": {\"Fire\": {\"pad\": [\"Z\"]}}}", "buttons.Fire.pad[0]: unknown pad button")]
    [InlineData("{\"axes\": {\"Horizontal\": {\"sensitivity\": -1}}}", "axes.Horizontal.sensitivity: must be a number")]
    [InlineData("{\"axes\": {\"Horizontal\": {\"speed\": 1}}}", "axes.Horizontal.speed: unknown field")]
    [InlineData("{\"keys\": {}}", "unknown field \"keys\"")]
    [InlineData("{\"buttons\": {\"Fire\": {\"keys\": [\"Space\"]}, \"Fire\": {\"keys\": [\"F\"]}}}", "buttons.Fire: defined twice")]
    public void A_damaged_file_is_reported_in_one_line_and_the_built_in_bindings_are_used(string json, string expectedMessage)
    {
        var path = Write(json);
        var errors = new StringWriter();
        // Load does not throw for a damaged file; the writer is how the caller learns of the
        // problem.
        var bindings = InputBindings.Load(path, TestBindings.Create(), errors);
        var message = errors.ToString();
        Assert.Contains(path, message);
        Assert.Contains(expectedMessage, message);
        Assert.Contains("using the built-in bindings", message);
        // TrimEnd takes off the final newline, so a line break left inside the message would give
        // a second piece and fail.
        Assert.Single(message.TrimEnd().Split('\n'));
        Assert.Equal("built-in", bindings.Source);
        Assert.True(SubmitWorksWithEnter(bindings));
    }

    [Fact]
    public void A_missing_file_is_reported_and_the_built_in_bindings_are_used()
    {
        var errors = new StringWriter();
        // The folder exists but nothing has been written to it, so the read itself fails.
        var bindings = InputBindings.Load(Path.Combine(folder, "nothing.json"), TestBindings.Create(), errors);
        Assert.Contains("cannot read the input bindings", errors.ToString());
        Assert.True(SubmitWorksWithEnter(bindings));
    }

    [Fact]
    public void A_good_file_rebinds_and_names_it_leaves_out_keep_their_defaults()
    {
        // "F" and "f" name the same key and must count once. A sensitivity of 0 turns smoothing
        // off, and a null padAxis is accepted.
        var path = Write("""
            {
              // comments are allowed
              "buttons": { "Fire": { "keys": ["F", "f"], "pad": ["North"] } },
              "axes": { "Horizontal": { "negative": ["J"], "positive": ["L"], "padAxis": null, "sensitivity": 0 } }
            }
            """);
        var errors = new StringWriter();
        var bindings = InputBindings.Load(path, TestBindings.Create(), errors);
        Assert.Equal("", errors.ToString());
        Assert.Equal(path, bindings.Source);
        var input = new InputState(bindings);
        var raw = new RawInput();
        raw.PressKey(Key.Space);
        input.BeginFrame(raw, 1f / 60f);
        // Keys in the file replace the built-in ones for that name, so Space no longer fires.
        Assert.False(input.GetButtonDown("Fire"));
        raw.PressKey(Key.F);
        raw.SetKey(Key.L, true);
        input.BeginFrame(raw, 1f / 60f);
        Assert.True(input.GetButtonDown("Fire"));
        // Full in the very first frame because of the zero sensitivity; the built-in 3 per second
        // would give 0.05.
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        Assert.Single(bindings.FindButton("Fire")!.Keys);
        Assert.True(SubmitWorksWithEnter(bindings));
    }

    [Fact]
    public void The_shipped_bindings_file_loads_without_complaint()
    {
        var path = FindRepoFile("content/input.json");
        var errors = new StringWriter();
        var bindings = InputBindings.Load(path, TestBindings.Create(), errors);
        Assert.Equal("", errors.ToString());
        // Only the presence of these names is checked, not which keys they carry.
        foreach (var name in new[] { "Submit", "Skip", "Fire", "Pause", "Shield", "Boost" })
            Assert.NotNull(bindings.FindButton(name));
        Assert.NotNull(bindings.FindAxis("Horizontal"));
    }

    /// <summary>
    /// Climbs from the test output folder towards the root and returns the nearest match for the
    /// relative path. Parent is null at the root, which ends the loop and leads to the exception.
    /// </summary>
    internal static string FindRepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(relative);
    }
}
