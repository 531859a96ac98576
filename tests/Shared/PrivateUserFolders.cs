using System.Runtime.CompilerServices;

namespace Voidbore.Testing;

/// <summary>
/// Points the desktop's base folders at a throw-away folder before any test runs, so nothing a test
/// starts (the sound cache, a settings file, a log) can read or write the real user's files. Linked into
/// every test project and the benchmarks.
/// </summary>
internal static class PrivateUserFolders
{
    [ModuleInitializer]
    internal static void Redirect()
    {
        var root = Path.Combine(Path.GetTempPath(), "voidbore-tests-" + Environment.ProcessId);
        foreach (var (variable, folder) in new[] { ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data"), ("XDG_STATE_HOME", "state"), ("XDG_CACHE_HOME", "cache") })
        {
            var path = Path.Combine(root, folder);
            Directory.CreateDirectory(path);
            Environment.SetEnvironmentVariable(variable, path);
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }
}
