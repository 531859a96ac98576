using System.Runtime.InteropServices;

namespace Voidbore.ScoreService.Http;

/// <summary>
/// The process's open-file limit, which bounds how many connections can be open at once: past it,
/// accept fails on every call and the server cannot recover.
/// </summary>
internal static partial class DescriptorLimit
{
    private const int RlimitNofile = 7;

    /// <summary>The soft limit (which .NET raises to the hard one at start), or null where there is none to read.</summary>
    public static long? Current()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            return GetRLimit(RlimitNofile, out var limit) == 0 ? (long)Math.Min(limit.Current, long.MaxValue) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The default cap: three quarters of the descriptors still free once the service is loaded (the
    /// runtime alone holds about 190, two per loaded assembly), at least 16, at most 100,000. The
    /// quarter left covers assemblies loaded later, the database's files and connections, and the logs.
    /// </summary>
    public static int DefaultMaxConnections()
    {
        long limit = Current() ?? 10_000;
        long free = limit - OpenNow();
        return (int)Math.Clamp(free * 3 / 4, 16, 100_000);
    }

    private static int OpenNow()
    {
        try
        {
            return OperatingSystem.IsLinux() ? Directory.GetFiles("/proc/self/fd").Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    [LibraryImport("libc", EntryPoint = "getrlimit")]
    private static partial int GetRLimit(int resource, out RLimit limit);

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }
}
