using System.Text.RegularExpressions;

namespace Voidbore.Game.Tests.Replays;

/// <summary>
/// The code that decides a run's outcome must not ask the platform for anything that differs between
/// machines: its own trigonometry instead of the C library's, no wall clock, no unseeded random source.
/// Pictures, sound synthesis and drawing are free to, since they never feed back into the run.
/// </summary>
public partial class DeterminismRuleTests
{
    private static readonly string[] SimulationFolders =
    [
        "src/Voidbore.Game/Ship", "src/Voidbore.Game/World", "src/Voidbore.Game/Shell", "src/Voidbore.Game/Input",
        "src/Voidbore.Game/Scores", "src/Voidbore.Game/Replays", "src/Voidbore.Game/Util", "src/Voidbore.Game/Audio",
        "src/Voidbore.Runtime/Physics", "src/Voidbore.Runtime/Scenes", "src/Voidbore.Runtime/Tasks",
        "src/Voidbore.Runtime/Timing", "src/Voidbore.Runtime/Input", "src/Voidbore.Runtime/Randomness",
        "src/Voidbore.Runtime/Mathematics", "src/Voidbore.Runtime/Hosting",
    ];

    // Files in those folders that run outside any simulated step (tools, the playtest's timer), and the
    // random source itself: .NET keeps the algorithm of a seeded System.Random fixed for compatibility,
    // and its unseeded start is replaced by the run's seed before a run begins.
    private static readonly string[] Exempt =
        ["src/Voidbore.Game/World/Playtest.cs", "src/Voidbore.Game/World/ContentCheck.cs", "src/Voidbore.Runtime/Randomness/GameRandom.cs"];

    [GeneratedRegex(@"\b(Math|MathF)\s*\.\s*(Sin|Cos|Tan|SinCos|Asin|Acos|Atan|Atan2|Sinh|Cosh|Tanh|Exp|Log|Log2|Log10|Pow|Cbrt)\s*\(|Quaternion\s*\.\s*Create(FromAxisAngle|FromYawPitchRoll|FromRotationMatrix)|Matrix4x4\s*\.\s*CreateRotation|\bnew\s+Random\s*\(|Random\s*\.\s*Shared|DateTime(Offset)?\s*\.\s*(Now|UtcNow|Today)|Environment\s*\.\s*TickCount|Stopwatch")]
    private static partial Regex Forbidden();

    [Fact]
    public void Simulation_code_uses_only_machine_independent_functions()
    {
        var root = RepositoryRoot();
        var faults = new List<string>();
        var scanned = 0;
        foreach (var folder in SimulationFolders)
        {
            var path = Path.Combine(root, folder);
            if (!Directory.Exists(path)) continue;
            foreach (var file in Directory.EnumerateFiles(path, "*.cs", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (Exempt.Contains(relative)) continue;
                scanned++;
                var lines = File.ReadAllLines(file);
                for (var i = 0; i < lines.Length; i++)
                {
                    var code = lines[i];
                    var comment = code.IndexOf("//", StringComparison.Ordinal);
                    if (comment >= 0) code = code[..comment];
                    if (code.TrimStart().StartsWith("///", StringComparison.Ordinal) || code.TrimStart().StartsWith('*')) continue;
                    if (Forbidden().Match(code) is { Success: true } m) faults.Add($"{relative}:{i + 1}: {m.Value.Trim()}");
                }
            }
        }
        Assert.True(scanned > 50, $"only {scanned} files were found under {root}");
        Assert.True(faults.Count == 0, "platform-dependent calls in simulation code:\n" + string.Join('\n', faults));
    }

    [Fact]
    public void The_rule_catches_what_it_is_meant_to_catch()
    {
        string[] caught = ["var s = MathF.Sin(a);", "Math.Pow(2, x)", "Quaternion.CreateFromAxisAngle(v, a)", "new Random(3)", "DateTime.UtcNow", "Stopwatch.StartNew()"];
        string[] passed = ["DetMath.Sin(a)", "Math.Sqrt(x)", "MathF.Abs(x)", "Math.Clamp(x, 0, 1)", "Quaternion.Normalize(q)"];
        foreach (var line in caught) Assert.Matches(Forbidden(), line);
        foreach (var line in passed) Assert.DoesNotMatch(Forbidden(), line);
    }

    internal static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Voidbore.slnx"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
