/*
 * Checks that a song sounds the same whatever its buffers held before. The test renders a piece
 * once, fills the shared pool's arrays with NaN, and renders it again. The synthesizer rents from
 * that same pool, so a sample it reads before writing would spoil the second result.
 */
using Voidbore.Game.Sound;
using Voidbore.Game.Sound.Synth;
using Voidbore.Runtime.Audio;

namespace Voidbore.Game.Tests.Sound;

public sealed class SongRenderTests
{
    private const int Rate = AudioSystem.DefaultSampleRate;

    /// <summary>
    /// Copies the samples out before the buffer is disposed of, so the result no longer depends on
    /// it.
    /// </summary>
    private static float[] Rendered(Song song)
    {
        using var buffer = song.Render();
        return buffer.ToInterleaved(buffer.Length);
    }

    // Arrays full of noise, in every size a song asks for, handed to the pool the synthesizer renders with.
    private static void LeaveDirtyBuffers(int longest)
    {
        // Holds every array until all are rented; returned at once, the same one would be lent
        // again and only one copy per size would be dirty.
        var dirty = new List<float[]>();
        for (var length = 256; length < SamplePool.ExactFrom; length *= 2)
            for (var copies = 0; copies < 8; copies++) dirty.Add(SamplePool.Shared.Rent(length));
        for (var copies = 0; copies < 8; copies++) dirty.Add(SamplePool.Shared.Rent(Math.Max(longest, SamplePool.ExactFrom)));
        foreach (var array in dirty)
        {
            // NaN carries through sums and products, so even one stale sample mixed in leaves a
            // mark.
            Array.Fill(array, float.NaN);
            SamplePool.Shared.Return(array);
        }
    }

    [Theory]
    [InlineData("transition")]
    [InlineData("phrase")]
    public void A_song_renders_the_same_in_buffers_an_earlier_render_left_behind(string piece)
    {
        // Builds a new song for each use, so no state is carried from one render to the next.
        Song Build() => piece == "phrase" ? Parts.Phrase(DarkState.Loop(Rate)) : DrivingState.Transition(Rate);
        var first = Rendered(Build());

        LeaveDirtyBuffers(Build().Frames);
        var again = Rendered(Build());

        Assert.Equal(first.Length, again.Length);
        Assert.True(first.AsSpan().SequenceEqual(again), "the second render differs from the first");
        // Needed besides the comparison, which treats NaN as equal to NaN and would pass if both
        // renders held it.
        Assert.DoesNotContain(again, float.IsNaN);
    }
}
