/*
 * Turns one recorded run into a single block of bytes and back. Write measures the run, fills a
 * buffer of exactly that size through Writer and closes it with a shortened SHA-256. ReadFile
 * loads a file and hands it to Read, which walks the same fields in the same order through Reader,
 * then checks the checksum, the values and the input tape before building an object. Nothing in
 * the bytes names a field, so the size sum, the writing order and the reading order must change
 * together. Unreadable or unacceptable files surface as ReplayFormatException; Write reports an
 * oversized part as ArgumentException.
 */
using System.Buffers.Binary;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Voidbore.Runtime.Input;

namespace Voidbore.Game.Replays;

/// <summary>
/// One recorded run: a small header and the input of every fixed step. The layout (little-endian) is
/// documented in the README under "Replay files"; <see cref="Read"/> checks every length, range and the
/// closing checksum, and answers a bad file with a <see cref="ReplayFormatException"/>, never a crash.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>
    /// Written little-endian, the lowest byte goes first, so the file opens with 56 42 52 50, which
    /// is "VBRP" in ASCII.
    /// </summary>
    public const uint Magic = 0x50524256; // "VBRP"
    /// <summary>
    /// Read accepts exactly this number, so raise it whenever a field is added, moved or resized;
    /// older files are then refused by format instead of being misread.
    /// </summary>
    public const ushort CurrentFormat = 2;
    /// <summary>
    /// Checked on both sides: Write before it allocates, ReadFile before it loads, Read before it
    /// parses.
    /// </summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>
    /// Counts UTF-8 bytes, not characters: 64 plain ASCII letters fit, but only 32 letters of two
    /// bytes. It must stay at 255 or below, because the length is stored in one byte.
    /// </summary>
    public const int MaxTextBytes = 64;
    /// <summary>
    /// Limits Carry and Inherited separately, and both counts are stored in one byte.
    /// </summary>
    public const int MaxCarry = 32;
    /// <summary>
    /// This limit and the one for the bindings must fit the two-byte lengths they are stored with,
    /// so neither can pass 65535.
    /// </summary>
    public const int MaxBaselineBytes = 4096;
    public const int MaxBindingsBytes = 2048;
    /// <summary>
    /// Only scales MaxSteps here: 4 * 60 * 60 * 60 = 864,000 steps.
    /// </summary>
    public const int StepsPerSecond = 60;

    /// <summary>Four hours of flight; no run comes near it.</summary>
    public const int MaxSteps = 4 * 60 * 60 * StepsPerSecond;

    /// <summary>
    /// The first half of a 32-byte SHA-256, placed after the last field and not counted in its own
    /// digest.
    /// </summary>
    public const int ChecksumLength = 16;

    /// <summary>
    /// Write stores the value set here as it is, while Read takes only CurrentFormat.
    /// </summary>
    public ushort FormatVersion { get; init; } = CurrentFormat;
    public string GameVersion { get; init; } = CurrentGameVersion;
    /// <summary>
    /// Stored without a length in front, so Write refuses an array of another size than
    /// Replays.ContentHash.Length.
    /// </summary>
    public byte[] ContentHash { get; init; } = new byte[Replays.ContentHash.Length];
    public int Seed { get; init; }
    public ReplayMode Mode { get; init; }

    /// <summary>The UTC date the run was flown; for a daily run, the day it belongs to.</summary>
    public DateOnly Date { get; init; }

    /// <summary>The name the run was submitted under; empty when it was not.</summary>
    public string PlayerName { get; set; } = "";

    /// <summary>
    /// Its Steps must equal the number of steps on the Input tape, and be at least 1, or Read
    /// refuses the file.
    /// </summary>
    public ReplayResult Result { get; init; }

    /// <summary>
    /// The player's own key and button choices the run was flown with, as stored in the settings
    /// ("bind_keys_laser=K" lines): the tape holds keys, and the same keys mean the same actions only
    /// under the same bindings. Empty when the player kept the game's.
    /// </summary>
    public string Bindings { get; init; } = "";

    /// <summary>Game time, and the game time at which the scene was loaded, when the run began.</summary>
    public double StartTime { get; init; }
    /// <summary>
    /// Read requires 0 &lt;= StartSceneLoadTime &lt;= StartTime: 12.5 with a start of 40 passes, 41
    /// with a start of 40 does not.
    /// </summary>
    public double StartSceneLoadTime { get; init; }

    /// <summary>The input snapshot's smoothed axes at the start (<see cref="InputState.SaveCarry"/>).</summary>
    public float[] Carry { get; init; } = [];

    /// <summary>
    /// What the run inherits from the one before it (the ship's steering momentum and speed, the camera
    /// rig's ease and smoothed speed, the laser's next side, the modules' last times on), in
    /// <see cref="RunCarry"/>'s order.
    /// </summary>
    public float[] Inherited { get; init; } = [];

    /// <summary>What was held when the run began, and the tape of every step after it (<see cref="InputTapeWriter"/>).</summary>
    public byte[] Baseline { get; init; } = [];
    public byte[] Input { get; init; } = [];

    /// <summary>The version of the game that records, from its assembly.</summary>
    public static string CurrentGameVersion { get; } = typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ReplayFile).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>
    /// Checks sizes only, not values. A file that is to be read back also needs what Read demands,
    /// such as a Date from the year 2000 on and a step count that matches the tape.
    /// </summary>
    public byte[] Write()
    {
        var name = Encoding.UTF8.GetBytes(PlayerName);
        var version = Encoding.UTF8.GetBytes(GameVersion);
        var bindings = Encoding.UTF8.GetBytes(Bindings);
        // The limits are tested before any length is cast to a byte or ushort. Unchecked, a
        // 300-byte name would store its length as 44 (300 - 256), and the fields after it would be
        // read from the wrong place.
        if (bindings.Length > MaxBindingsBytes) throw new ArgumentException($"the bindings are longer than {MaxBindingsBytes} bytes");
        if (name.Length > MaxTextBytes) throw new ArgumentException($"the player name is longer than {MaxTextBytes} bytes");
        if (version.Length > MaxTextBytes) throw new ArgumentException($"the game version is longer than {MaxTextBytes} bytes");
        if (ContentHash.Length != Replays.ContentHash.Length) throw new ArgumentException("the content hash must be 32 bytes");
        if (Carry.Length > MaxCarry || Inherited.Length > MaxCarry || Baseline.Length > MaxBaselineBytes) throw new ArgumentException("the input start state is too large");
        // One term for each field below, in nearly the same order; 4 * 5 covers the five result
        // values. With empty texts, arrays and tape the sum is 111 bytes. Writer cannot grow the
        // buffer, so a term too small makes a write fail, and one too large leaves stray bytes at
        // the end.
        var size = 4 + 2 + 1 + 4 + 4 + 1 + version.Length + Replays.ContentHash.Length + 1 + name.Length + 2 + bindings.Length + 4 * 5 + 8 + 8
            + 1 + 4 * Carry.Length + 1 + 4 * Inherited.Length + 2 + Baseline.Length + 4 + Input.Length + ChecksumLength;
        if (size > MaxFileBytes) throw new ArgumentException($"the replay would be larger than {MaxFileBytes} bytes");
        var bytes = new byte[size];
        var w = new Writer(bytes);
        w.U32(Magic);
        w.U16(FormatVersion);
        w.U8((byte)Mode);
        w.I32(DailySeed.Encode(Date));
        w.I32(Seed);
        w.Text(version);
        w.Bytes(ContentHash);
        w.Text(name);
        w.U16((ushort)bindings.Length);
        w.Bytes(bindings);
        w.I32(Result.Score);
        w.I32(Result.TimeScore);
        w.I32(Result.Kills);
        w.F32(Result.Time);
        w.I32(Result.Steps);
        w.F64(StartTime);
        w.F64(StartSceneLoadTime);
        w.U8((byte)Carry.Length);
        foreach (var value in Carry) w.F32(value);
        w.U8((byte)Inherited.Length);
        foreach (var value in Inherited) w.F32(value);
        w.U16((ushort)Baseline.Length);
        w.Bytes(Baseline);
        w.I32(Input.Length);
        w.Bytes(Input);
        // By now w.At stands at size - ChecksumLength, so the digest covers everything from the
        // magic to the end of the input, and its first 16 bytes fill the rest of the buffer
        // exactly.
        SHA256.HashData(bytes.AsSpan(0, w.At)).AsSpan(0, ChecksumLength).CopyTo(bytes.AsSpan(w.At));
        return bytes;
    }

    /// <summary>Reads a replay from a file, refusing one larger than <see cref="MaxFileBytes"/> before reading it.</summary>
    public static ReplayFile ReadFile(string path)
    {
        try
        {
            // Other readers may share the file, but no writer can open it meanwhile. Should it
            // still end early, ReadExactly throws EndOfStreamException, which is an IOException
            // and is converted below.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes) throw new ReplayFormatException($"oversized: {stream.Length} bytes, a replay has at most {MaxFileBytes}");
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return Read(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"cannot read {path}: {e.Message}", e);
        }
    }

    /// <summary>Reads and checks a replay; a bad one throws <see cref="ReplayFormatException"/> saying what is wrong.</summary>
    public static ReplayFile Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes) throw new ReplayFormatException($"oversized: {bytes.Length} bytes, a replay has at most {MaxFileBytes}");
        var r = new Reader(bytes);
        // Magic and format are judged first, so a foreign file or another format gets its own
        // message rather than a checksum error.
        if (bytes.Length < 4 || r.U32("magic") != Magic) throw new ReplayFormatException("not a Voidbore replay (the file does not start with \"VBRP\")");
        var format = r.U16("format version");
        if (format != CurrentFormat) throw new ReplayFormatException($"replay format {format} is not supported (this game reads format {CurrentFormat})");
        // The 6 bytes are the magic and format already read. Without this test, cutting 16 bytes
        // off the end of a very short file would throw an ArgumentOutOfRangeException.
        if (bytes.Length < ChecksumLength + 6) throw new ReplayFormatException("truncated: the file ends before its checksum");
        var body = bytes[..^ChecksumLength];
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(body, digest);
        // Computed now but reported only after the layout has been walked, so a cut file is
        // usually described by the field it ends in rather than as merely damaged.
        var checksumMatches = digest[..ChecksumLength].SequenceEqual(bytes[^ChecksumLength..]);

        var modeByte = r.U8("mode");
        var dateValue = r.I32("date");
        var seed = r.I32("seed");
        var version = r.Text("game version");
        // Reader returns a view into the caller's bytes, so the arrays the replay keeps are copied
        // out with ToArray.
        var contentHash = r.Bytes(Replays.ContentHash.Length, "content hash").ToArray();
        var name = r.Text("player name");
        var bindingsLength = r.U16("bindings length");
        if (bindingsLength > MaxBindingsBytes) throw new ReplayFormatException($"oversized: bindings of {bindingsLength} bytes, at most {MaxBindingsBytes}");
        var bindings = r.Utf8(bindingsLength, "bindings");
        var score = r.I32("score");
        var timeScore = r.I32("time score");
        var kills = r.I32("kills");
        var time = r.F32("time");
        var steps = r.I32("steps");
        var startTime = r.F64("start time");
        var startSceneLoad = r.F64("scene load time");
        var carryCount = r.U8("carry count");
        // A count byte can reach 255, so the limit is applied before the array is made; Write
        // holds to the same one.
        if (carryCount > MaxCarry) throw new ReplayFormatException($"invalid: {carryCount} carried axes, at most {MaxCarry}");
        var carry = new float[carryCount];
        for (var i = 0; i < carry.Length; i++) carry[i] = r.F32("carried axis");
        var inheritedCount = r.U8("inherited count");
        if (inheritedCount > MaxCarry) throw new ReplayFormatException($"invalid: {inheritedCount} inherited values, at most {MaxCarry}");
        var inherited = new float[inheritedCount];
        for (var i = 0; i < inherited.Length; i++) inherited[i] = r.F32("inherited value");
        var baselineLength = r.U16("baseline length");
        if (baselineLength > MaxBaselineBytes) throw new ReplayFormatException($"oversized: a baseline of {baselineLength} bytes, at most {MaxBaselineBytes}");
        var baseline = r.Bytes(baselineLength, "baseline").ToArray();
        var inputLength = r.I32("input length");
        // Bounding the length keeps At + count inside Reader far from integer overflow: both stay
        // within 4 MiB.
        if (inputLength < 0 || inputLength > MaxFileBytes) throw new ReplayFormatException($"invalid: an input of {inputLength} bytes");
        var input = r.Bytes(inputLength, "input").ToArray();
        // Reader spans the checksum too, so an input length up to 16 bytes too large still reads
        // without error and is caught only here. The next test catches the opposite case, bytes
        // left over between input and checksum.
        if (r.At + ChecksumLength > bytes.Length) throw new ReplayFormatException("truncated: the file ends before its checksum");
        if (r.At + ChecksumLength < bytes.Length) throw new ReplayFormatException($"invalid: {bytes.Length - r.At - ChecksumLength} bytes after the input");
        if (!checksumMatches) throw new ReplayFormatException("damaged: the checksum does not match the contents (the file was altered or cut)");

        // From here the bytes are known to match their checksum, and the values themselves are
        // judged; a matching checksum says nothing about whether they make sense.
        if (!Enum.IsDefined((ReplayMode)modeByte)) throw new ReplayFormatException($"invalid: unknown mode {modeByte}");
        // 20261224 splits into 2026, 12 and 24 and passes; 20260230 fails, since that February has
        // 28 days.
        if (!DailySeed.TryDecode(dateValue, out var date)) throw new ReplayFormatException($"invalid: {dateValue} is not a date (yyyymmdd)");
        if (steps <= 0 || steps > MaxSteps) throw new ReplayFormatException($"invalid: {steps} steps (1 to {MaxSteps})");
        if (!float.IsFinite(time) || time < 0) throw new ReplayFormatException("invalid: the time is not a finite number of seconds");
        // The finite tests are needed because comparisons with NaN are false and would let it
        // through. The last two comparisons together also rule out a negative start time.
        if (!double.IsFinite(startTime) || !double.IsFinite(startSceneLoad) || startTime < startSceneLoad || startSceneLoad < 0)
            throw new ReplayFormatException("invalid: the start clock readings are out of order");
        foreach (var value in carry) if (!float.IsFinite(value) || value < -1 || value > 1) throw new ReplayFormatException("invalid: a carried axis outside −1 to 1");
        foreach (var value in inherited) if (!float.IsFinite(value) || Math.Abs(value) > 1e9f) throw new ReplayFormatException("invalid: an inherited value that is not a sensible number");
        int tapeSteps;
        try
        {
            // Walks the whole tape once before anyone plays it and returns how many steps it
            // holds, giving up with InputTapeException on a bad one.
            tapeSteps = InputTapeReader.Validate(baseline, input, MaxSteps);
        }
        catch (InputTapeException e)
        {
            throw new ReplayFormatException("invalid " + e.Message);
        }
        // The header and the tape state the length independently: a tape of 600 steps, ten seconds
        // of flight, needs a header that says 600.
        if (tapeSteps != steps) throw new ReplayFormatException($"invalid: the input holds {tapeSteps} steps, the header says {steps}");

        return new ReplayFile
        {
            FormatVersion = format,
            GameVersion = version,
            ContentHash = contentHash,
            Seed = seed,
            Mode = (ReplayMode)modeByte,
            Date = date,
            PlayerName = name,
            Bindings = bindings,
            Result = new ReplayResult(score, timeScore, kills, time, steps),
            StartTime = startTime,
            StartSceneLoadTime = startSceneLoad,
            Carry = carry,
            Inherited = inherited,
            Baseline = baseline,
            Input = input,
        };
    }

    /// <summary>
    /// Writes fields one after another into a buffer the caller has sized. It is a struct with a
    /// moving position, so a copy would advance on its own; keep using the one local.
    /// </summary>
    private ref struct Writer(Span<byte> bytes)
    {
        private readonly Span<byte> bytes = bytes;
        /// <summary>
        /// Offset of the next byte to write; after the last field it marks where the checksum goes.
        /// </summary>
        public int At;

        public void U8(byte value) => bytes[At++] = value;
        public void U16(ushort value) { BinaryPrimitives.WriteUInt16LittleEndian(bytes[At..], value); At += 2; }
        public void U32(uint value) { BinaryPrimitives.WriteUInt32LittleEndian(bytes[At..], value); At += 4; }
        public void I32(int value) { BinaryPrimitives.WriteInt32LittleEndian(bytes[At..], value); At += 4; }
        public void F32(float value) { BinaryPrimitives.WriteSingleLittleEndian(bytes[At..], value); At += 4; }
        public void F64(double value) { BinaryPrimitives.WriteDoubleLittleEndian(bytes[At..], value); At += 8; }
        public void Bytes(ReadOnlySpan<byte> value) { value.CopyTo(bytes[At..]); At += value.Length; }

        /// <summary>
        /// The cast keeps only the low byte of the length, so the caller must have checked it
        /// against MaxTextBytes.
        /// </summary>
        public void Text(ReadOnlySpan<byte> utf8)
        {
            U8((byte)utf8.Length);
            Bytes(utf8);
        }
    }

    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        /// <summary>
        /// The second argument makes invalid bytes throw; the shared Encoding.UTF8 would quietly
        /// put replacement characters into the name instead.
        /// </summary>
        private static readonly UTF8Encoding StrictUtf8 = new(false, true);
        private readonly ReadOnlySpan<byte> bytes = bytes;
        public int At;

        /// <summary>
        /// The one place where the position moves and the bounds are checked; the other readers go
        /// through it. On failure At has not moved, so the message gives the byte where the failed
        /// read began.
        /// </summary>
        public ReadOnlySpan<byte> Bytes(int count, string field)
        {
            if (count < 0 || At + count > bytes.Length) throw new ReplayFormatException($"truncated: the file ends inside the {field} (byte {At})");
            var slice = bytes.Slice(At, count);
            At += count;
            return slice;
        }

        public byte U8(string field) => Bytes(1, field)[0];
        public ushort U16(string field) => BinaryPrimitives.ReadUInt16LittleEndian(Bytes(2, field));
        public uint U32(string field) => BinaryPrimitives.ReadUInt32LittleEndian(Bytes(4, field));
        public int I32(string field) => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4, field));
        public float F32(string field) => BinaryPrimitives.ReadSingleLittleEndian(Bytes(4, field));
        public double F64(string field) => BinaryPrimitives.ReadDoubleLittleEndian(Bytes(8, field));

        public string Text(string field)
        {
            var length = U8(field);
            if (length > MaxTextBytes) throw new ReplayFormatException($"oversized: the {field} has {length} bytes, at most {MaxTextBytes}");
            return Utf8(length, field);
        }

        /// <summary>
        /// Serves Text, whose length is one byte, and the bindings, whose length is two. A
        /// truncation error thrown by Bytes passes through, as only the decoder's exception is
        /// caught.
        /// </summary>
        public string Utf8(int length, string field)
        {
            try
            {
                return StrictUtf8.GetString(Bytes(length, field));
            }
            catch (DecoderFallbackException)
            {
                throw new ReplayFormatException($"invalid: the {field} is not UTF-8");
            }
        }
    }
}
