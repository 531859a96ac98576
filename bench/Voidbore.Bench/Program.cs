// Benchmarks print each figure beside a baseline measured in the same run, so that the ratios
// mean something on any machine. Run all, or name the ones you want:
//   dotnet run -c Release --project bench/Voidbore.Bench -- [runtime|physics|flight|world|render|audio|score|startup]...
using Voidbore.Bench;

if (args.Length > 0 && args[0] == Voidbore.Bench.Render.RenderBench.BareWindowArgument) return Voidbore.Bench.Render.RenderBench.RunBareWindow(args);

var benches = BenchList.All;
var chosen = args.Length == 0 ? benches.Keys.ToArray() : args;
foreach (var name in chosen)
{
    if (!benches.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"Unknown benchmark '{name}'. Known: {string.Join(", ", benches.Keys)}");
        return 2;
    }
    Console.WriteLine($"== {name} ==");
    run(Console.Out);
    Console.WriteLine();
}
return 0;
