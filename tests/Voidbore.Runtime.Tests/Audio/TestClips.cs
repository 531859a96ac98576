using Voidbore.Runtime.Audio;

namespace Voidbore.Runtime.Tests.Audio;

/// <summary>Small clips whose every sample is recognisable, so a test can tell which clip and which frame it hears.</summary>
internal static class TestClips
{
    /// <summary>Frame i holds (base + i/1e6, −base − i/1e6): no two frames alike, none zero.</summary>
    public static AudioClip Ramp(string name, int frames, float level = 0.25f)
    {
        var data = new float[2 * frames];
        for (var i = 0; i < frames; i++)
        {
            data[2 * i] = level + i * 1e-6f;
            data[2 * i + 1] = -level - i * 1e-6f;
        }
        return new AudioClip(name, data);
    }

    public static AudioClip Sine(string name, double hz, double seconds, float level = 0.5f, int rate = AudioSystem.DefaultSampleRate)
    {
        var frames = (int)(seconds * rate);
        var data = new float[2 * frames];
        for (var i = 0; i < frames; i++)
        {
            var v = level * (float)Math.Sin(2 * Math.PI * hz * i / rate);
            data[2 * i] = v;
            data[2 * i + 1] = v;
        }
        return new AudioClip(name, data, rate);
    }

    public static int FirstSounding(float[] stereo)
    {
        for (var i = 0; i < stereo.Length / 2; i++)
            if (stereo[2 * i] != 0f || stereo[2 * i + 1] != 0f) return i;
        return -1;
    }

    public static int LastSounding(float[] stereo)
    {
        for (var i = stereo.Length / 2 - 1; i >= 0; i--)
            if (stereo[2 * i] != 0f || stereo[2 * i + 1] != 0f) return i;
        return -1;
    }

    /// <summary>Renders <paramref name="frames"/> frames in blocks of <paramref name="block"/>, as an output thread would.</summary>
    public static float[] RenderInBlocks(AudioSystem system, int frames, int block)
    {
        var result = new float[2 * frames];
        for (var done = 0; done < frames; done += block)
        {
            var n = Math.Min(block, frames - done);
            system.Render(result.AsSpan(2 * done, 2 * n));
        }
        return result;
    }
}
