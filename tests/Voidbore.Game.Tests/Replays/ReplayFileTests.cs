/*
 * Tests the replay format and its verifier against one real run. The FlownRun fixture flies that
 * run once and shares it with the tests here, so they must leave its bytes and arrays unchanged
 * and work on copies. The first tests read whole, cut, damaged, oversized and foreign data through
 * ReplayFile. The later ones pass well-formed replays to ReplayVerifier, which has to confirm the
 * run as flown and reject it once a field or the game content differs.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Voidbore.Game.Composition;
using Voidbore.Game.Replays;
using Voidbore.Game.Tests.Support;

namespace Voidbore.Game.Tests.Replays;

public sealed class ReplayFileTests(FlownRun run) : IClassFixture<FlownRun>
{
    private static string ContentRoot => new GameOptions().ContentRoot;

    [Fact]
    public void A_replay_reads_back_as_it_was_written()
    {
        var read = ReplayFile.Read(run.Bytes);
        var original = run.Replay;
        Assert.Equal(original.GameVersion, read.GameVersion);
        Assert.Equal(original.ContentHash, read.ContentHash);
        Assert.Equal(original.Seed, read.Seed);
        Assert.Equal(original.Mode, read.Mode);
        Assert.Equal(original.Date, read.Date);
        Assert.Equal(original.Result, read.Result);
        Assert.Equal(original.StartTime, read.StartTime);
        Assert.Equal(original.StartSceneLoadTime, read.StartSceneLoadTime);
        Assert.Equal(original.Carry, read.Carry);
        Assert.Equal(original.Inherited, read.Inherited);
        Assert.Equal(original.Baseline, read.Baseline);
        Assert.Equal(original.Input, read.Input);
        Assert.Equal(run.Bytes, read.Write());
    }

    [Fact]
    public void Every_cut_of_the_file_is_refused_with_a_clear_error()
    {
        for (var length = 0; length < run.Bytes.Length; length++)
        {
            // The lengths run from 0 to one byte short of the whole file, so the complete replay
            // is never among the cuts.
            var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(run.Bytes.AsSpan(0, length)));
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
        }
    }

    [Fact]
    public void Every_changed_byte_is_caught_by_the_checksum_or_the_checks()
    {
        for (var at = 0; at < run.Bytes.Length; at++)
        {
            // The bytes belong to the shared fixture, so each round damages a fresh copy, and just
            // one byte differs from the valid file at a time.
            var bytes = (byte[])run.Bytes.Clone();
            // XOR with a non-zero value changes whatever byte is there: 0x00 becomes 0x5A, and
            // 0x5A becomes 0x00.
            bytes[at] ^= 0x5A;
            Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(bytes));
        }
    }

    [Fact]
    public void An_oversized_file_is_refused_before_it_is_read()
    {
        var path = Path.Combine(Path.GetTempPath(), $"voidbore-oversized-{Guid.NewGuid():N}.vbreplay");
        try
        {
            // SetLength gives the file its size without writing any content, and the stream is
            // closed before ReadFile opens the path.
            using (var stream = File.Create(path)) stream.SetLength(ReplayFile.MaxFileBytes + 1);
            var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.ReadFile(path));
            Assert.StartsWith("oversized", e.Message);
        }
        finally
        {
            File.Delete(path);
        }
        var big = new byte[ReplayFile.MaxFileBytes + 1];
        Assert.StartsWith("oversized", Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(big)).Message);
    }

    /// <summary>
    /// The second row must get past the check of its opening bytes to be told its format number, 3,
    /// while the empty and the foreign row fail that check.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "not a Voidbore replay")]
    [InlineData(new byte[] { 0x56, 0x42, 0x52, 0x50, 0x03, 0x00 }, "format 3 is not supported")]
    [InlineData(new byte[] { (byte)'P', (byte)'K', 3, 4 }, "not a Voidbore replay")]
    public void Foreign_and_future_files_say_what_they_are(byte[] bytes, string expected) =>
        Assert.Contains(expected, Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(bytes)).Message);

    /// <summary>A field changed and the checksum made to match again, as someone who edits a replay would.</summary>
    public static TheoryData<string> Fields => new()
    {
        "seed", "score", "time score", "kills", "time", "steps", "game version", "content hash", "input", "mode", "daily date", "start clock", "inherited",
    };

    /// <summary>
    /// Each name in Fields needs an arm in the switch below; a name without one ends in the
    /// ArgumentException.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fields))]
    public void Every_field_altered_and_resealed_fails_verification(string field)
    {
        var original = run.Replay;
        var result = original.Result;
        // Several arms keep related values in step, so that the edit is not given away by a simple
        // mismatch. Time score and score both rise by 100, kills and score both by 1, and 60 extra
        // steps go into the result and the tape alike. The daily date arm first builds a daily run
        // whose seed fits its date, then moves only the date on by a day, so that seed and date no
        // longer belong together.
        var altered = field switch
        {
            "seed" => Copy(original, seed: original.Seed + 1),
            "score" => Copy(original, result: result with { Score = result.Score + 100 }),
            "time score" => Copy(original, result: result with { TimeScore = result.TimeScore + 100, Score = result.Score + 100 }),
            "kills" => Copy(original, result: result with { Kills = result.Kills + 1, Score = result.Score + 1 }),
            "time" => Copy(original, result: result with { Time = result.Time + 1f }),
            "steps" => Copy(original, result: result with { Steps = result.Steps + 60 }, input: StretchLastWait(original.Input, 60)),
            "game version" => Copy(original, version: original.GameVersion + "-edited"),
            "content hash" => Copy(original, hash: SHA256.HashData("other content"u8)),
            "input" => Copy(original, input: MirrorSteering(original.Input)),
            "mode" => Copy(original, mode: ReplayMode.Daily),
            "daily date" => Copy(Copy(original, mode: ReplayMode.Daily, seed: DailySeed.For(original.Date)), date: original.Date.AddDays(1)),
            "start clock" => Copy(original, startTime: original.StartTime + 1000.123),
            "inherited" => Copy(original, inherited: [0.9f, 1f, 5f, 1f, -0.3f, 0f, 0f, 0f]),
            _ => throw new ArgumentException(field),
        };
        var bytes = altered.Write();
        var verification = ReplayVerifier.Verify(bytes, ContentRoot);
        Assert.False(verification.Verified, $"a replay with its {field} altered verified");
        Assert.NotEmpty(verification.Problems);
    }

    [Fact]
    public void The_unaltered_replay_verifies()
    {
        var verification = ReplayVerifier.Verify(run.Bytes, ContentRoot);
        Assert.True(verification.Verified, string.Join("; ", verification.Problems));
        Assert.Equal("Verified: " + run.Replay.Result.Describe(), "Verified: " + verification.Simulated!.Value.Describe());
    }

    [Fact]
    public void A_replay_flown_with_other_content_is_refused_without_being_played()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"voidbore-content-{Guid.NewGuid():N}");
        try
        {
            CopyFolder(ContentRoot, folder);
            var sequence = Directory.GetFiles(Path.Combine(folder, "sequences"))[0];
            // The edit goes into the temporary copy, never into the real content. Any one file
            // will do, since a change to its bytes is enough to alter the content hash.
            File.AppendAllText(sequence, "\n# edited\n");
            var verification = ReplayVerifier.Verify(run.Bytes, folder);
            Assert.False(verification.Verified);
            // No simulated result means that the run was turned down before it was played.
            Assert.Null(verification.Simulated);
            Assert.Contains(verification.Problems, p => p.Contains("content hash"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Folders are made before files because File.Copy does not create missing ones. Each target
    /// path comes from swapping the root, so from/sub/a becomes to/sub/a. The root is created
    /// separately for a source without subfolders.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to));
    }

    /// <summary>
    /// A parameter left null keeps the value of the given replay, so a caller names only what it
    /// alters. Player name, scene load time, carry and baseline cannot be altered here.
    /// </summary>
    private static ReplayFile Copy(ReplayFile f, int? seed = null, ReplayResult? result = null, string? version = null, byte[]? hash = null,
        byte[]? input = null, ReplayMode? mode = null, DateOnly? date = null, double? startTime = null, float[]? inherited = null) => new()
        {
            GameVersion = version ?? f.GameVersion,
            ContentHash = hash ?? f.ContentHash,
            Seed = seed ?? f.Seed,
            Mode = mode ?? f.Mode,
            Date = date ?? f.Date,
            PlayerName = f.PlayerName,
            Result = result ?? f.Result,
            StartTime = startTime ?? f.StartTime,
            StartSceneLoadTime = f.StartSceneLoadTime,
            Carry = f.Carry,
            Inherited = inherited ?? f.Inherited,
            Baseline = f.Baseline,
            Input = input ?? f.Input,
        };

    // Left for right and right for left: the same keys pressed at the same steps, flying another run.
    private static byte[] MirrorSteering(byte[] tape)
    {
        var copy = (byte[])tape.Clone();
        var a = (byte)Voidbore.Runtime.Input.Key.A;
        var d = (byte)Voidbore.Runtime.Input.Key.D;
        for (var i = 0; i + 1 < copy.Length; i++)
        {
            // Only a byte that follows 0x02 or 0x03 is looked at as a key. The else below matters:
            // without it, an A just turned into D would be turned straight back.
            if (copy[i] is not (0x02 or 0x03)) continue;
            if (copy[i + 1] == a) copy[i + 1] = d;
            else if (copy[i + 1] == d) copy[i + 1] = a;
        }
        return copy;
    }

    // The tape's closing wait made longer, so that it holds as many steps as the altered header says.
    private static byte[] StretchLastWait(byte[] tape, int more)
    {
        // The count of the last wait is stored in groups of seven bits, lowest first, with the
        // high bit set on each byte but the last. Walking back over bytes with that bit finds
        // where the count begins. For a tape ending 01 AC 02, it stops at AC, and the 01 before it
        // is the wait.
        var at = tape.Length - 1;
        while (at > 0 && (tape[at - 1] & 0x80) != 0) at--;
        var wait = at - 1;
        // Stops the test if the tape does not end in a wait, since the bytes decoded below would
        // then mean something else.
        Assert.Equal(0x01, tape[wait]);
        uint value = 0;
        for (int i = wait + 1, shift = 0; i < tape.Length; i++, shift += 7) value |= (uint)(tape[i] & 0x7F) << shift;
        var list = new List<byte>(tape[..wait]) { 0x01 };
        var n = value + (uint)more;
        // Writes the sum back in the same form. The count AC 02 is 300, and 60 more makes 360,
        // written E8 02. The count can also grow, as when 100 becomes 160 and needs the two bytes
        // A0 01, so the tape is rebuilt as a list.
        while (n >= 0x80) { list.Add((byte)(n | 0x80)); n >>= 7; }
        list.Add((byte)n);
        return list.ToArray();
    }
}
