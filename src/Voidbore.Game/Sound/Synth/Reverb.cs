/*
 * Adds the room's sound, without the dry input, to the output buffer. Process works out the
 * warm-up and runs ProcessChannel for both sides at once, returning when both are done. The sides
 * can run in parallel because each has its own delay lines and writes its own output array, while
 * the settings are only read.
 */
namespace Voidbore.Game.Sound.Synth;

/// <summary>
/// A room: parallel damped feedback combs into series all-passes, one network per channel with
/// slightly different lengths so the sides decorrelate. For a loop it first runs over the loop's
/// end, so the tail that rings over the seam is already there at the start.
/// </summary>
public sealed class Reverb
{
    /// <summary>
    /// Delays in frames at 44100 Hz, scaled to the real rate: at 48000 Hz the first comb has 1214
    /// frames on the left and, with the spread, 1239 on the right.
    /// </summary>
    private static readonly int[] CombLengths = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllPassLengths = { 556, 441, 341, 225 };
    private const int StereoSpread = 23;

    /// <summary>
    /// The share a comb keeps on each trip round its line; it must stay below 1 or the tail does
    /// not die away.
    /// </summary>
    public float RoomSize = 0.82f;
    public float Damping = 0.35f;
    public double PreDelaySeconds = 0.02;
    public double WarmUpSeconds = 4;

    public void Process(StereoBuffer input, StereoBuffer output, float wet)
    {
        var rate = input.Rate;
        var warmUp = input.Wrap ? (int)(WarmUpSeconds * rate) : 0;
        Parallel.Invoke(
            () => ProcessChannel(input.Left, output.Left, input.Length, input.Wrap, warmUp, 0, rate, wet),
            () => ProcessChannel(input.Right, output.Right, input.Length, input.Wrap, warmUp, StereoSpread, rate, wet));
    }

    private void ProcessChannel(float[] input, float[] output, int length, bool wrap, int warmUp, int spread, int rate, float wet)
    {
        var scale = rate / 44100.0;
        var combs = new float[CombLengths.Length][];
        var combIndex = new int[CombLengths.Length];
        var combLow = new float[CombLengths.Length];
        for (var c = 0; c < combs.Length; c++) combs[c] = new float[(int)((CombLengths[c] + spread) * scale)];
        var passes = new float[AllPassLengths.Length][];
        var passIndex = new int[AllPassLengths.Length];
        for (var a = 0; a < passes.Length; a++) passes[a] = new float[(int)((AllPassLengths[a] + spread) * scale)];
        // At least one frame, since the loop reads and writes a slot even with no pre-delay.
        var preDelay = new float[Math.Max(1, (int)(PreDelaySeconds * rate))];
        var preIndex = 0;
        var feedback = RoomSize;
        var damp = Damping;
        var gain = wet * 0.12f;

        for (var k = -warmUp; k < length; k++)
        {
            // Negative frames count back from the loop's end: with length 100, -1 reads 99 and
            // -250 reads 50. The last warm-up frame is thus the one just before frame 0.
            int at;
            if (k >= 0) at = k;
            else if (wrap && length > 0) at = ((k % length) + length) % length;
            else continue;
            var delayed = preDelay[preIndex];
            preDelay[preIndex] = input[at];
            if (++preIndex == preDelay.Length) preIndex = 0;

            var sum = 0f;
            for (var c = 0; c < combs.Length; c++)
            {
                var line = combs[c];
                var i = combIndex[c];
                var y = line[i];
                // A one-pole low pass inside the feedback path, so highs fade faster than lows
                // with every trip.
                combLow[c] = y * (1 - damp) + combLow[c] * damp;
                line[i] = delayed + combLow[c] * feedback;
                if (++i == line.Length) i = 0;
                combIndex[c] = i;
                sum += y;
            }
            for (var a = 0; a < passes.Length; a++)
            {
                var line = passes[a];
                var i = passIndex[a];
                var buffered = line[i];
                // The line must be written before sum is replaced, since both results need the
                // stage's input. The new sum then feeds the next all-pass.
                line[i] = sum + buffered * 0.5f;
                sum = buffered - sum;
                if (++i == line.Length) i = 0;
                passIndex[a] = i;
            }
            // Warm-up frames only fill the lines and are not heard.
            if (k >= 0) output[at] += sum * gain;
        }
    }
}
