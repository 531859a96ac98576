/*
 * Runs the program's playtest mode in-process with a fixed seed and checks both results of its
 * report: the text printed to the console and the two PNG charts. The console is redirected only
 * while the program runs, and the captured text then serves the assertions and the failure
 * message. Chart sizes are read straight from the file header, without decoding the image.
 */
using System.Buffers.Binary;

namespace Voidbore.Desktop.Tests.World;

[Collection("Desktop window")]
public class BalanceReportTests
{
    private static (int width, int height) PngSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 8_000, $"{path} holds only {bytes.Length} bytes");
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // A PNG has an 8-byte signature, then the header chunk's 4-byte length and 4-byte type, so
        // width starts at byte 16 and height at byte 20, both big-endian.
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [Fact]
    public void A_playtest_with_a_report_prints_every_level_and_writes_the_survival_curves_and_the_deaths_per_biome()
    {
        var folder = Path.Combine(Path.GetTempPath(), "voidbore-report-" + Guid.NewGuid().ToString("N"), "balance");
        var output = new StringWriter();
        var original = Console.Out;
        int status;
        try
        {
            Console.SetOut(output);
            status = Program.Main(["--playtest", "2", "--seed", "3", "--report", folder]);
        }
        finally
        {
            // Console.Out is shared by the whole process, so it is put back even when the run
            // throws.
            Console.SetOut(original);
        }
        try
        {
            var text = output.ToString();
            Assert.True(status == 0, text);
            foreach (var level in new[] { "novice", "average", "expert" }) Assert.Contains($"2 runs ({level})", text);
            Assert.Contains("biome                       played  deaths   share   median s  unfair", text);
            Assert.Equal((1200, 700), PngSize(Path.Combine(folder, Voidbore.Desktop.Hosting.BalanceReport.SurvivalFile)));
            Assert.Equal((1200, 700), PngSize(Path.Combine(folder, Voidbore.Desktop.Hosting.BalanceReport.DeathsFile)));
            Assert.Contains("report: " + Path.Combine(folder, Voidbore.Desktop.Hosting.BalanceReport.SurvivalFile), text);
        }
        finally
        {
            // The report folder sits inside a uniquely named one; deleting that parent removes
            // both.
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
    }
}
