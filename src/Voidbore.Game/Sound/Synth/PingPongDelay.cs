namespace Voidbore.Game.Sound.Synth;

/// <summary>An echo that bounces between the sides, each repeat a little darker. Timed in steps, so echoes stay on the grid.</summary>
public sealed class PingPongDelay
{
    public int DelayFrames;
    public float Feedback = 0.38f;
    public double DampingHz = 3500;
    public double WarmUpSeconds = 12;

    /// <summary>
    /// Adds the echoes of <paramref name="input"/> to <paramref name="output"/> and to <paramref name="send"/> at once, each side scaled as a
    /// centred <see cref="StereoBuffer.Mix"/> at <paramref name="outputLevel"/> and <paramref name="sendLevel"/> would
    /// scale it: a song's echoes reach its mix and its room without a buffer of their own.
    /// </summary>
    public void Process(StereoBuffer input, StereoBuffer output, float outputLevel, StereoBuffer send, float sendLevel)
    {
        var outputGains = StereoBuffer.PanGains(outputLevel, 0f);
        var sendGains = StereoBuffer.PanGains(sendLevel, 0f);
        if (DelayFrames <= 0) return;
        var rate = input.Rate;
        var length = input.Length;
        var warmUp = input.Wrap ? (int)(WarmUpSeconds * rate) : 0;
        var left = new float[DelayFrames];
        var right = new float[DelayFrames];
        var index = 0;
        var dampL = StateVariableFilter.Create(DampingHz, 0.6, rate);
        var dampR = StateVariableFilter.Create(DampingHz, 0.6, rate);
        for (var k = -warmUp; k < length; k++)
        {
            int at;
            if (k >= 0) at = k;
            else if (input.Wrap && length > 0) at = ((k % length) + length) % length;
            else continue;
            var yl = left[index];
            var yr = right[index];
            var mono = 0.5f * (input.Left[at] + input.Right[at]);
            left[index] = mono + Feedback * dampR.LowPass(yr);
            right[index] = Feedback * dampL.LowPass(yl);
            if (++index == DelayFrames) index = 0;
            if (k >= 0)
            {
                output.Left[at] += yl * outputGains.Left;
                output.Right[at] += yr * outputGains.Right;
                send.Left[at] += yl * sendGains.Left;
                send.Right[at] += yr * sendGains.Right;
            }
        }
    }
}
