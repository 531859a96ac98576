/*
 * Starts the program in one of three roles: verify worker, moderation command or, without a
 * command, the score service. Help and command line errors are settled before the settings are
 * loaded, and the settings before a role is chosen. The service then runs until SIGINT or SIGTERM
 * completes a task the main flow awaits.
 */
using System.Runtime.InteropServices;
using Voidbore.ScoreService;
using Voidbore.ScoreService.Moderation;

var commandLine = CommandLine.Parse(args);
if (commandLine.IsHelp)
{
    Console.WriteLine(ModerationCli.Usage);
    return 0;
}
if (commandLine.Error is not null)
{
    Console.Error.WriteLine($"error: {commandLine.Error}");
    Console.Error.WriteLine(ModerationCli.Usage);
    return 2;
}

ScoreServiceOptions options;
try
{
    options = ScoreServiceConfiguration.Load([.. commandLine.Settings]);
}
catch (Exception e) when (e is InvalidOperationException or FormatException or IOException or ArgumentException)
{
    Console.Error.WriteLine($"error: bad settings: {OneLine(e)}");
    Console.Error.WriteLine(ModerationCli.Usage);
    return 2;
}

if (commandLine.Command == Voidbore.ScoreService.Verification.VerifyWorkerCommand.Name)
    return await Voidbore.ScoreService.Verification.VerifyWorkerCommand.RunAsync(options, Console.Out, Console.Error);
// The inserted "--" ends the settings for the second parse in RunAsync, so a name that starts with
// dashes stays a name.
if (commandLine.Command is { } command)
    return await ModerationCli.RunAsync([command, "--", .. commandLine.Arguments], options, Console.Out, Console.Error);

// Set only on the service's path; the commands above have returned by now, so their output stays
// free of log lines.
options.Log = Console.WriteLine;
options.LogRequestErrorsToStderr = true;
ScoreServer server;
try
{
    server = await ScoreServer.StartAsync(options);
}
catch (Exception e)
{
    // Whatever stops the start (storage, settings, an address that cannot be bound), the operator gets one line.
    Console.Error.WriteLine($"error: {OneLine(e)}");
    return 1;
}

var stop = new TaskCompletionSource();
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
// Both registrations live until the program returns, so a signal that arrives during StopAsync is
// handled too.
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
await stop.Task;
Console.WriteLine("Voidbore score service stopping");
await server.StopAsync();
return 0;

void OnSignal(PosixSignalContext context)
{
    // Cancels the default action, which would end the process before StopAsync has run.
    context.Cancel = true;
    // TrySetResult ignores a second signal, where SetResult would throw.
    stop.TrySetResult();
}

static string OneLine(Exception e) => e.Message.ReplaceLineEndings(" ");
