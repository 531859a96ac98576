/*
 * Converts between interleaved float samples and WAVE bytes. The path overload of Write prepares
 * the folder and file, then hands over to the stream overload, which emits a fixed 44-byte header
 * followed by the samples in blocks. Read loads the whole file, walks its chunks, keeps what "fmt
 * " says and passes the "data" bytes to Decode, so "fmt " has to come before "data". Both
 * directions scale by 32768, so 16-bit values survive a read and a write unchanged.
 */
using System.Buffers.Binary;
using System.Text;

namespace Voidbore.Runtime.Audio;

/// <summary>Reads and writes RIFF WAVE files: 16-bit PCM or 32-bit float, any channel count.</summary>
public static class WavFile
{
    /// <summary>Writes the clip as 16-bit PCM stereo, the form every player opens.</summary>
    public static void Write(string path, AudioClip clip)
    {
        // The full path gives a bare file name a folder too, the current one.
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        Write(stream, clip.Samples, clip.SampleRate);
    }

    public static void Write(Stream stream, ReadOnlySpan<float> interleavedStereo, int sampleRate)
    {
        const int channels = 2;
        // The span's length already counts both channels: 96000 floats, one second at 48 kHz, make
        // 192000 bytes.
        var dataBytes = interleavedStereo.Length * 2;
        var header = new byte[44];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(header, 0);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(header, 8);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(header, 36);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), dataBytes);
        stream.Write(header);

        var chunk = new byte[8192];
        var filled = 0;
        foreach (var sample in interleavedStereo)
        {
            // Clamping comes before the narrowing cast because 1.0 scales to 32768, which would
            // wrap to -32768 as a short; it becomes 32767 instead.
            var value = (short)Math.Clamp((int)MathF.Round(sample * 32768f), -32768, 32767);
            BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(filled), value);
            filled += 2;
            // The block length is even and samples take 2 bytes, so the fill level meets it
            // exactly.
            if (filled == chunk.Length)
            {
                stream.Write(chunk, 0, filled);
                filled = 0;
            }
        }
        stream.Write(chunk, 0, filled);
    }

    /// <summary>Reads a WAVE file as floats in [−1, 1], interleaved; a header that lies about its data length (as a recorder cut short writes it) is tolerated.</summary>
    public static float[] Read(string path, out int sampleRate, out int channels)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF" || Encoding.ASCII.GetString(bytes, 8, 4) != "WAVE")
            throw new InvalidDataException($"{path} is not a WAVE file.");
        sampleRate = 0;
        channels = 0;
        var format = 0;
        var bits = 0;
        var position = 12;
        while (position + 8 <= bytes.Length)
        {
            var id = Encoding.ASCII.GetString(bytes, position, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(position + 4));
            var body = position + 8;
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body));
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + 2));
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + 14));
            }
            else if (id == "data")
            {
                var available = bytes.Length - body;
                // A size that is zero, negative or past the end means everything up to the end of
                // the file: with 1000 bytes left, a stated 0 or 5000 yields 1000.
                var length = size <= 0 || size > available ? available : size;
                return Decode(bytes.AsSpan(body, length), format, bits);
            }
            // The sum is taken as long so that a huge size can't overflow int and pass the check.
            if (size < 0 || body + (long)size > bytes.Length) break;
            // Chunks are padded to even length: a body at 20 with size 5 puts the next chunk at
            // 26.
            position = body + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no data chunk.");
    }

    private static float[] Decode(ReadOnlySpan<byte> data, int format, int bits)
    {
        const int pcm = 1, ieeeFloat = 3;
        if (format == pcm && bits == 16)
        {
            var result = new float[data.Length / 2];
            // The halved length drops an odd last byte; -32768 becomes -1 and 32767 just under 1.
            for (var i = 0; i < result.Length; i++) result[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(2 * i)) / 32768f;
            return result;
        }
        if (format == ieeeFloat && bits == 32)
        {
            var result = new float[data.Length / 4];
            for (var i = 0; i < result.Length; i++) result[i] = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(4 * i));
            return result;
        }
        throw new InvalidDataException($"WAVE format {format} with {bits} bits is not supported.");
    }
}
