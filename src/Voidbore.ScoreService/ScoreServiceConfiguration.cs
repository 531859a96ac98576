using Microsoft.Extensions.Configuration;

namespace Voidbore.ScoreService;

/// <summary>Settings from appsettings.json, then VOIDBORE_SCORE_* environment variables, then the command line.</summary>
internal static class ScoreServiceConfiguration
{
    public const string EnvironmentPrefix = "VOIDBORE_SCORE_";

    public static ScoreServiceOptions Load(string[] args)
    {
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(args)
            .Build();
        var options = new ScoreServiceOptions();
        // A mistyped setting should stop the service, not be silently ignored.
        configuration.Bind(options, binder => binder.ErrorOnUnknownConfiguration = true);
        return options;
    }
}
