using System.Runtime.InteropServices;

namespace Voidbore.ScoreService.Http;

/// <summary>
/// The process's open-file limit, which bounds how many connections can be open at once: past it,
/// accept fails on every call and the server cannot recover.
/// </summary>
internal static partial class DescriptorLimit
{
    private const int RlimitNofile = 7;

    // Descriptors kept free for the database, its pool, the log and the runtime itself.
    private const int Reserve = 160;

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

    /// <summary>The default cap: what the limit leaves once the reserve is set aside, at least 16, at most 100,000.</summary>
    public static int DefaultMaxConnections()
    {
        long limit = Current() ?? 10_000;
        long usable = limit <= Reserve * 2 ? limit / 2 : limit - Reserve;
        return (int)Math.Clamp(usable, 16, 100_000);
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
