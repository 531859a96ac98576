using System.Runtime.InteropServices;
using Voidbore.ScoreService;
using Voidbore.ScoreService.Moderation;
using Voidbore.ScoreService.Storage;

string[] command = ModerationCli.CommandPart(args);
ScoreServiceOptions options;
try
{
    options = ScoreServiceConfiguration.Load(args[command.Length..]);
}
catch (Exception e) when (e is InvalidOperationException or FormatException or IOException)
{
    Console.Error.WriteLine($"error: bad settings: {e.Message}");
    Console.Error.WriteLine(ModerationCli.Usage);
    return 2;
}

if (command.Length > 0)
    return await ModerationCli.RunAsync(command, options, Console.Out, Console.Error);

options.Log = Console.WriteLine;
ScoreServer server;
try
{
    server = await ScoreServer.StartAsync(options);
}
catch (Exception e) when (e is ScoreStoreException or ArgumentException or IOException)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}

var stop = new TaskCompletionSource();
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
await stop.Task;
Console.WriteLine("Voidbore score service stopping");
await server.StopAsync();
return 0;

void OnSignal(PosixSignalContext context)
{
    context.Cancel = true;
    stop.TrySetResult();
}
