namespace Voidbore.ScoreService.Tests.Support;

/// <summary>
/// A test in Debian's Chromium (/usr/bin/chromium, installed by .ci/run). Without it the test is skipped
/// on a developer's machine, with the reason, and fails under CI=true.
/// </summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public const string ChromiumPath = "/usr/bin/chromium";

    public ChromiumFactAttribute()
    {
        if (!File.Exists(ChromiumPath) && !TestPostgres.InCi)
            Skip = $"{ChromiumPath} is missing; install it with: apt-get install chromium (CI installs it through .ci/run)";
    }
}
