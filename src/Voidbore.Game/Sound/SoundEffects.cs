/*
 * Renders the game's effects sample by sample into stereo buffers at the caller's sample rate. A
 * typical method sizes its buffer with Frames, runs oscillators and filtered noise through decay
 * curves in a loop over time t in seconds, and hands the result to Level, which sets the final
 * peak. Level has to come last, because later mixing, filtering or fading would change the peak it
 * has just set. Oscillators, filters and noise generators are created inside each call and no
 * static state is kept, so Soundtrack can render the effects in parallel. Explosion reuses Sparks
 * as its debris.
 */
using Voidbore.Game.Sound.Synth;

namespace Voidbore.Game.Sound;

/// <summary>
/// The game's effects, each made from scratch. Loops are rendered periodic: their oscillators run a
/// whole number of cycles per loop, their noise repeats with the loop and their filters start from
/// the state the loop's end leaves them in.
/// </summary>
public static class SoundEffects
{
    /// <summary>
    /// Two sine partials a fifth apart (1760 and 2640 Hz) die away within milliseconds, the upper
    /// one faster, under a still shorter tick of noise.
    /// </summary>
    public static StereoBuffer Click(int rate)
    {
        var buffer = new StereoBuffer(Frames(0.05, rate), rate);
        var noise = new Noise(11);
        var tick = StateVariableFilter.Create(5200, 1.4, rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / rate;
            var tone = Math.Sin(2 * Math.PI * 1760 * t) * Math.Exp(-t / 0.007) + 0.45 * Math.Sin(2 * Math.PI * 2640 * t) * Math.Exp(-t / 0.004);
            // The ramp counts samples, not seconds: 24 samples are 0.5 ms at 48 kHz. It covers the
            // tone alone, so the noise tick starts at full strength on the first frame.
            var attack = Math.Min(1.0, i / 24.0);
            var value = (float)(0.6 * tone * attack) + 0.6f * tick.BandPass(noise.Next()) * (float)Math.Exp(-t / 0.0015);
            buffer.Left[i] = value;
            buffer.Right[i] = value;
        }
        return Level(buffer, 0.45f);
    }

    /// <summary>
    /// A falling saw-square tone with a sine an octave below it and a short burst of noise. The mix
    /// is rendered in mono first, because the right channel then needs to read it a few
    /// milliseconds back.
    /// </summary>
    public static StereoBuffer Laser(int rate)
    {
        var buffer = new StereoBuffer(Frames(0.34, rate), rate);
        var noise = new Noise(23);
        var low = StateVariableFilter.Create(6000, 1.6, rate);
        var burst = StateVariableFilter.Create(3000, 1.0, rate);
        var osc = new Oscillator(0);
        var sub = new Oscillator(0);
        // Delay of the right channel's echo in frames: 9 ms is 432 frames at 48 kHz.
        var haas = (int)(0.009 * rate);
        var mono = new float[buffer.Length];
        for (var i = 0; i < mono.Length; i++)
        {
            var t = (double)i / rate;
            // The pitch starts at 1940 Hz and falls towards 240; after 0.05 s it is about 865 Hz.
            var hz = 240 + 1700 * Math.Exp(-t / 0.05);
            var wobble = 1 + 0.04 * Math.Sin(2 * Math.PI * 38 * t);
            // Retuning on every 16th frame spares the other fifteen the exponential and the Tune
            // call. Frame 0 is included, so the 6000 Hz given at creation is replaced before the
            // first sample is filtered.
            if ((i & 15) == 0) low.Tune(450 + 7000 * Math.Exp(-t / 0.07), 1.6, rate);
            var tone = low.LowPass(osc.SawSquare(hz * wobble, rate, 0.4f)) + 0.4f * sub.Sine(hz * 0.5, rate);
            var amp = Math.Min(1.0, i / 48.0) * Math.Exp(-t / 0.085);
            var zap = burst.BandPass(noise.Next()) * (float)Math.Exp(-t / 0.006);
            mono[i] = (float)(tone * amp) + 0.8f * zap;
        }
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer.Left[i] = mono[i];
            // The first frames have no sample to look back to, so the echo stays zero until i
            // reaches haas.
            buffer.Right[i] = 0.7f * mono[i] + (i >= haas ? 0.3f * mono[i - haas] : 0f);
        }
        return Level(buffer, 0.55f);
    }

    /// <summary>
    /// A rising sweep followed by a shimmer of three sine bells, which starts while the sweep is
    /// still climbing.
    /// </summary>
    public static StereoBuffer ShieldOn(int rate)
    {
        var buffer = new StereoBuffer(Frames(0.8, rate), rate);
        var sweep = new Oscillator(0);
        var band = StateVariableFilter.Create(400, 3.5, rate);
        var bells = new[] { new Oscillator(0), new Oscillator(0.3), new Oscillator(0.6) };
        // Root, fifth and octave: 7 and 12 semitones above note 81.
        double[] pitches = { SynthMath.MidiToHz(81), SynthMath.MidiToHz(88), SynthMath.MidiToHz(93) };
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / rate;
            var rise = Math.Min(1.0, t / 0.45);
            // Raising 5 to a power makes the climb even in pitch rather than in hertz: 180 Hz at
            // the start, about 402 halfway at 0.225 s, then 900 from 0.45 s on.
            var hz = 180 * Math.Pow(5.0, rise);
            if ((i & 15) == 0) band.Tune(hz * 2.2, 3.5, rate);
            // Full level is held until 0.5 s, then decays with a time constant of 0.08 s, which
            // leaves about 2% at the buffer's end.
            var amp = Math.Min(1.0, t / 0.02) * (t < 0.5 ? 1.0 : Math.Exp(-(t - 0.5) / 0.08));
            var body = band.BandPass(sweep.SawSquare(hz, rate, 0.3f)) * 1.6f + 0.35f * (float)Math.Sin(2 * Math.PI * hz * 0.5 * t);
            // The shimmer is silent up to 0.25 s, reaches full level at 0.40, holds until 0.45 and
            // then decays.
            var shimmerEnv = t < 0.25 ? 0 : Math.Min(1, (t - 0.25) / 0.15) * Math.Exp(-Math.Max(0, t - 0.45) / 0.12);
            var tremolo = 0.6 + 0.4 * Math.Sin(2 * Math.PI * 16 * t);
            float l = 0, r = 0;
            for (var b = 0; b < bells.Length; b++)
            {
                var s = bells[b].Sine(pitches[b], rate);
                // Even bells lean left and odd ones right, each at half strength on the other
                // side.
                l += b % 2 == 0 ? s : 0.5f * s;
                r += b % 2 == 0 ? 0.5f * s : s;
            }
            var shine = (float)(shimmerEnv * tremolo * 0.16);
            buffer.Left[i] = body * (float)amp + l * shine;
            buffer.Right[i] = body * (float)amp + r * shine;
        }
        return Level(buffer, 0.5f);
    }

    /// <summary>
    /// The reverse gesture of ShieldOn: the tone falls while a band of noise sinks with it.
    /// </summary>
    public static StereoBuffer ShieldOff(int rate)
    {
        var buffer = new StereoBuffer(Frames(0.55, rate), rate);
        var osc = new Oscillator(0);
        var band = StateVariableFilter.Create(2000, 3, rate);
        var noise = new Noise(41);
        var whoosh = StateVariableFilter.Create(2000, 1.2, rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / rate;
            // Falls evenly in pitch from 900 Hz through about 312 at 0.2 s to 108 at 0.4 s, and
            // stays there.
            var hz = 900 * Math.Pow(0.12, Math.Min(1.0, t / 0.4));
            if ((i & 15) == 0)
            {
                band.Tune(hz * 2, 3, rate);
                whoosh.Tune(300 + 3000 * Math.Exp(-t / 0.12), 1.2, rate);
            }
            var amp = Math.Min(1.0, t / 0.005) * Math.Exp(-t / 0.16);
            var body = band.BandPass(osc.SawSquare(hz, rate, 0.5f)) * 1.5f + 0.3f * (float)Math.Sin(2 * Math.PI * hz * 0.5 * t);
            // This decay is multiplied by amp's below, so the air fades with a time constant of
            // about 0.06 s, well before the body does.
            var air = whoosh.BandPass(noise.Next()) * (float)(0.5 * Math.Exp(-t / 0.1));
            buffer.Left[i] = (body + air) * (float)amp;
            // The noise enters the right channel inverted and weaker, which spreads it across the
            // stereo field while the body stays centred.
            buffer.Right[i] = (body - 0.3f * air) * (float)amp;
        }
        return Level(buffer, 0.45f);
    }

    /// <summary>The shield's hum, two seconds that loop: a low chord of saws, a slow tremolo and a fizz of charged air.</summary>
    public static StereoBuffer ShieldLoop(int rate)
    {
        // Any change to this length must keep each frequency times seconds a whole number. Now
        // 110.5 Hz gives 221 cycles, 220.5 gives 441, the tremolo 8, the fizz's swell 3 and the
        // wobble 1.
        const double seconds = 2;
        var buffer = new StereoBuffer(Frames(seconds, rate), rate, wrap: true);
        var length = buffer.Length;
        // Frequencies that fit a whole number of cycles into the loop.
        double[] hums = { 110, 110.5, 165, 220.5 };
        // The elements are used without being constructed, which works because Oscillator is a
        // value type. They are called in place through the array; calling Saw on a copy would lose
        // the advancing phase.
        var oscillators = new Oscillator[hums.Length];
        var mono = new float[length];
        var fizz = new float[length];
        var noise = new Noise(57);
        for (var i = 0; i < length; i++)
        {
            var t = (double)i / rate;
            var sum = 0f;
            // The 110 and 110.5 Hz saws drift against each other at half a hertz, so their
            // fundamentals beat exactly once per loop.
            for (var h = 0; h < hums.Length; h++) sum += oscillators[h].Saw(hums[h], rate) * (h == 3 ? 0.35f : 1f);
            var tremolo = 0.8 + 0.2 * Math.Sin(2 * Math.PI * 4 * t);
            mono[i] = sum * (float)tremolo * 0.3f;
            // The noise is stored rather than drawn during filtering, so that both filter passes
            // below read the same samples.
            fizz[i] = noise.Next() * (float)(0.5 + 0.5 * Math.Sin(2 * Math.PI * 1.5 * t + 1));
        }
        var low = StateVariableFilter.Create(800, 1.4, rate);
        var band = StateVariableFilter.Create(3200, 2.2, rate);
        // Runs the loop twice. The pass with negative k only feeds the filters, so that at k = 0
        // they hold the state the loop's end leaves and the seam has no jump. At 48 kHz, k =
        // -96000 reads frame 0 and k = -1 reads frame 95999.
        for (var k = -length; k < length; k++)
        {
            var at = k < 0 ? k + length : k;
            var hum = low.LowPass(mono[at]);
            var air = band.BandPass(fizz[at]) * 0.25f;
            // Must stay below both filter calls, or the first pass would leave the filters cold.
            if (k < 0) continue;
            // One cycle per loop moves the fizz between the sides: at 0.5 s its gain is 1.0 on the
            // left and 0.4 on the right.
            var wobble = (float)Math.Sin(2 * Math.PI * 0.5 * at / rate);
            buffer.Left[at] = hum + air * (0.7f + 0.3f * wobble);
            buffer.Right[at] = hum + air * (0.7f - 0.3f * wobble);
        }
        return Level(buffer, 0.4f);
    }

    /// <summary>The booster's roar, two seconds that loop: rumbling low saws under filtered noise with a fast flutter.</summary>
    public static StereoBuffer BoosterLoop(int rate)
    {
        // The same rule as in ShieldLoop holds here: 55 Hz runs 110 cycles, 55.5 runs 111, the
        // flutter 50 and the cutoff sweep 1.
        const double seconds = 2;
        var buffer = new StereoBuffer(Frames(seconds, rate), rate, wrap: true);
        var length = buffer.Length;
        var rumble = new Oscillator(0);
        var rumble2 = new Oscillator(0.5);
        var left = new Noise(61);
        var right = new Noise(67);
        var tone = new float[length];
        var noiseL = new float[length];
        var noiseR = new float[length];
        for (var i = 0; i < length; i++)
        {
            tone[i] = rumble.Saw(55, rate) * 0.6f + rumble2.Saw(55.5, rate) * 0.4f;
            // Separate generators give each side its own noise.
            noiseL[i] = left.Next();
            noiseR[i] = right.Next();
        }
        var lowTone = StateVariableFilter.Create(260, 1.2, rate);
        var roarL = StateVariableFilter.Create(700, 0.9, rate);
        var roarR = StateVariableFilter.Create(760, 0.9, rate);
        var bodyL = StateVariableFilter.Create(240, 2.5, rate);
        var bodyR = StateVariableFilter.Create(250, 2.5, rate);
        // Two passes as in ShieldLoop, the first only to settle the five filters.
        for (var k = -length; k < length; k++)
        {
            var at = k < 0 ? k + length : k;
            var t = (double)at / rate;
            // Tests at, not k, so both passes retune at the same loop positions. At 44.1 kHz the
            // loop has 88200 frames, which 16 does not divide, and a test on k would shift the
            // first pass by 8 frames.
            if ((at & 15) == 0)
            {
                var sweep = 650 + 250 * Math.Sin(2 * Math.PI * 0.5 * t);
                roarL.Tune(sweep, 0.9, rate);
                roarR.Tune(sweep * 1.08, 0.9, rate);
            }
            var flutter = (float)(0.85 + 0.15 * Math.Sin(2 * Math.PI * 25 * t));
            // The gains of 2 and 0.5 cancel, so what remains is the clipping curve's effect on the
            // tone.
            var low = SynthMath.SoftClip(lowTone.LowPass(tone[at]) * 2f) * 0.5f;
            // Flutter shakes the noise only; the low tone is added steady and equal on both sides.
            var l = (roarL.LowPass(noiseL[at]) * 1.2f + bodyL.BandPass(noiseL[at]) * 0.8f) * flutter + low;
            var r = (roarR.LowPass(noiseR[at]) * 1.2f + bodyR.BandPass(noiseR[at]) * 0.8f) * flutter + low;
            if (k < 0) continue;
            buffer.Left[at] = l;
            buffer.Right[at] = r;
        }
        return Level(buffer, 0.4f);
    }

    /// <summary>A two-tone alarm, one second that loops: each tone rises in and falls out of silence.</summary>
    public static StereoBuffer Danger(int rate)
    {
        var buffer = new StereoBuffer(Frames(1.0, rate), rate, wrap: true);
        var filter = StateVariableFilter.Create(2600, 1.2, rate);
        var osc = new Oscillator(0);
        var ramp = 0.008;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / rate;
            var inBeep = t % 0.5;
            var hz = t < 0.5 ? 988 : 784;
            // Rises over 8 ms, holds and falls to zero at 0.36 s, leaving 0.14 s of silence in
            // each half second; 4 ms into a beep or before its end it is 0.5.
            double amp = inBeep < 0.36 ? Math.Min(1, Math.Min(inBeep / ramp, (0.36 - inBeep) / ramp)) : 0;
            var vibrato = 1 + 0.01 * Math.Sin(2 * Math.PI * 12 * t);
            // The envelope multiplies the filter's output, so the gaps are exact zeros and the
            // oscillator's phase need not match across the seam.
            var value = filter.LowPass(osc.SawSquare(hz * vibrato, rate, 0.85f)) * (float)amp;
            buffer.Left[i] = value;
            buffer.Right[i] = value;
        }
        // The last few milliseconds are silence already; the filter's ring is cut there so the seam is silent too.
        buffer.FadeOutBefore(buffer.Length, (int)(0.05 * rate));
        return Level(buffer, 0.45f);
    }

    /// <summary>An electric crackle: a zap and then sparks at random moments, thinning out. <paramref name="size"/> 0, 1, 2 from a small impact to the ship's destruction.</summary>
    public static StereoBuffer Sparks(int size, int rate)
    {
        // Both tables are indexed by size, so a value outside 0 to 2 throws.
        double[] durations = { 0.2, 0.4, 0.8 };
        double[] densities = { 220, 320, 420 };
        var seconds = durations[size];
        var buffer = new StereoBuffer(Frames(seconds, rate), rate);
        // One generator supplies the zap, the timing and the shape of the sparks, so adding,
        // removing or reordering a draw changes everything after it.
        var noise = new Noise((uint)(71 + size * 13));
        var zap = StateVariableFilter.Create(3800 - size * 800, 1.5, rate);
        for (var i = 0; i < Frames(0.02 + 0.01 * size, rate); i++)
        {
            var t = (double)i / rate;
            var value = zap.BandPass(noise.Next()) * (float)Math.Exp(-t / (0.006 + 0.004 * size)) * 1.4f;
            buffer.Left[i] += value;
            buffer.Right[i] += value;
        }
        var t0 = 0.0;
        while (true)
        {
            var density = densities[size] * Math.Exp(-t0 / (seconds * 0.35));
            // Draws an exponentially distributed wait averaging 1 / density seconds: at density
            // 420 a draw of 0.5 gives about 1.65 ms. The floor of 1e-6 keeps Log away from zero,
            // and the floor of 1 bounds the wait if the density gets very low.
            t0 += -Math.Log(Math.Max(1e-6, noise.NextUnit())) / Math.Max(density, 1);
            // Stopping at 92% keeps start inside the buffer and leaves room for the last spark to
            // ring.
            if (t0 >= seconds * 0.92) break;
            var start = (int)(t0 * rate);
            var pan = noise.Next() * 0.8f;
            var amp = (0.3f + 0.7f * noise.NextUnit()) * (float)Math.Exp(-t0 / (seconds * 0.5));
            var crack = StateVariableFilter.Create(1500 + 7000 * noise.NextUnit(), 0.9 + 2 * noise.NextUnit(), rate);
            var decay = 0.0004 + 0.0018 * noise.NextUnit();
            // Eight time constants take a spark down to about 0.03% before it is cut. A decay of
            // 1.3 ms gives 499 frames at 48 kHz; Min shortens sparks that would run past the
            // buffer.
            var frames = Math.Min(buffer.Length - start, (int)(decay * 8 * rate));
            for (var i = 0; i < frames; i++)
            {
                var v = crack.BandPass(noise.Next()) * amp * (float)Math.Exp(-(double)i / (decay * rate));
                // A pan of 0.4 scales the left by 0.6 and the right by 1.4.
                buffer.Left[start + i] += v * (1 - pan);
                buffer.Right[start + i] += v * (1 + pan);
            }
        }
        // One filter per channel, since each carries the state of its own signal.
        var high = new[] { StateVariableFilter.Create(900, 0.7, rate), StateVariableFilter.Create(900, 0.7, rate) };
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer.Left[i] = high[0].HighPass(buffer.Left[i]);
            buffer.Right[i] = high[1].HighPass(buffer.Right[i]);
        }
        buffer.FadeOutBefore(buffer.Length, (int)(0.02 * rate));
        return Level(buffer, 0.45f + 0.1f * size);
    }

    /// <summary>
    /// Layers a low impact, a blast of darkening noise and two showers of sparks, then adds reverb
    /// over the whole.
    /// </summary>
    public static StereoBuffer Explosion(int rate)
    {
        var buffer = new StereoBuffer(Frames(3.0, rate), rate);
        // The impact goes in first; the blast loop must add to it with +=, as plain assignment
        // would erase it.
        new Impact { Decay = 0.9, NoiseDecay = 0.25, StartHz = 110, EndHz = 30, Noise = 0.3f, Level = 1f }
            .Render(buffer, 0.1, 33, 1f, 5);
        var left = new Noise(83);
        var right = new Noise(89);
        var blastL = StateVariableFilter.Create(6000, 0.8, rate);
        var blastR = StateVariableFilter.Create(6000, 0.8, rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / rate;
            if ((i & 15) == 0)
            {
                // The blast darkens from 7140 Hz to about 2715 at 0.22 s, and on towards 140.
                var cutoff = 140 + 7000 * Math.Exp(-t / 0.22);
                blastL.Tune(cutoff, 0.8, rate);
                blastR.Tune(cutoff * 1.1, 0.8, rate);
            }
            // A fast and a slow decay together give a sharp burst with a long rumble: about 0.52
            // is left at 0.25 s, mostly from the slow part.
            var amp = (float)(Math.Min(1.0, t / 0.003) * (0.6 * Math.Exp(-t / 0.25) + 0.4 * Math.Exp(-t / 0.9)));
            buffer.Left[i] += blastL.LowPass(left.Next()) * amp * 1.2f;
            buffer.Right[i] += blastR.LowPass(right.Next()) * amp * 1.2f;
        }
        // Already levelled to a peak of 0.65 by Sparks, so the gains below are relative to that.
        // Rendered once and mixed twice, at 0.08 and 0.55 s.
        var debris = Sparks(2, rate);
        buffer.Mix(debris, (int)(0.08 * rate), 0.5f);
        buffer.Mix(debris, (int)(0.55 * rate), 0.3f, 0.5f);
        // The reverb writes to its own buffer and is mixed back afterwards, so the dry sound stays
        // intact. The fade follows, so that it covers the reverb's tail too.
        var room = new StereoBuffer(buffer.Length, rate);
        new Reverb { RoomSize = 0.85f, Damping = 0.5f }.Process(buffer, room, 1f);
        buffer.Mix(room, 0, 0.9f);
        buffer.FadeOutBefore(buffer.Length, (int)(0.4 * rate));
        return Level(buffer, 0.85f);
    }

    /// <summary>A hit the shield or booster turns away: a bright glassy ping over a short shimmer, no thud.</summary>
    public static StereoBuffer Deflect(int rate)
    {
        var buffer = new StereoBuffer(Frames(0.6, rate), rate);
        var noise = new Noise(97);
        var shimmer = StateVariableFilter.Create(5200, 2.4, rate);
        var pings = new[] { new Oscillator(0), new Oscillator(0.25), new Oscillator(0.5) };
        double[] pitches = { SynthMath.MidiToHz(86), SynthMath.MidiToHz(93), SynthMath.MidiToHz(98) };
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / rate;
            var attack = Math.Min(1.0, t / 0.002);
            // Each ping starts 6% sharp, about a semitone, and settles within a tenth of a second
            // or so.
            var glide = 1 + 0.06 * Math.Exp(-t / 0.03);
            float l = 0, r = 0;
            for (var p = 0; p < pings.Length; p++)
            {
                // Higher pings die sooner: the time constants are 0.16, 0.12 and 0.08 s.
                var v = pings[p].Sine(pitches[p] * glide, rate) * (float)Math.Exp(-t / (0.16 - 0.04 * p));
                l += p == 1 ? 0.6f * v : v;
                r += p == 1 ? v : 0.6f * v;
            }
            var air = shimmer.BandPass(noise.Next()) * (float)(0.5 * Math.Exp(-t / 0.05));
            buffer.Left[i] = (float)attack * (l * 0.5f + air);
            buffer.Right[i] = (float)attack * (r * 0.5f + air);
        }
        buffer.FadeOutBefore(buffer.Length, (int)(0.05 * rate));
        return Level(buffer, 0.5f);
    }

    /// <summary>Energy sucked out of the modules: a warbling electric tone that falls away, hollow and thin.</summary>
    public static StereoBuffer Drain(int rate)
    {
        var buffer = new StereoBuffer(Frames(0.7, rate), rate);
        var osc = new Oscillator(0);
        var band = StateVariableFilter.Create(1200, 4, rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / rate;
            // Drops two octaves, from 620 Hz through 310 at 0.275 s to 155 at 0.55 s.
            var hz = 620 * Math.Pow(0.25, Math.Min(1.0, t / 0.55));
            var warble = 1 + 0.08 * Math.Sin(2 * Math.PI * 22 * t);
            // The band follows three times the warbling pitch, so the tone keeps its hollow colour
            // as it falls.
            if ((i & 15) == 0) band.Tune(hz * 3 * warble, 4, rate);
            var amp = Math.Min(1.0, t / 0.01) * Math.Exp(-t / 0.22);
            var value = band.BandPass(osc.SawSquare(hz * warble, rate, 0.2f)) * 1.4f * (float)amp;
            buffer.Left[i] = value;
            // The right side swings between 0.6 and 1.0 of the steady left, three times a second.
            buffer.Right[i] = value * (float)(0.8 + 0.2 * Math.Sin(2 * Math.PI * 3 * t));
        }
        buffer.FadeOutBefore(buffer.Length, (int)(0.05 * rate));
        return Level(buffer, 0.45f);
    }

    /// <summary>A wing torn off: a heavy metal thud with a crunch of noise, short enough to leave room for the alarm.</summary>
    public static StereoBuffer HullHit(int rate)
    {
        var buffer = new StereoBuffer(Frames(0.7, rate), rate);
        new Impact { Decay = 0.18, NoiseDecay = 0.06, StartHz = 150, EndHz = 45, Noise = 0.6f, Level = 1f }
            .Render(buffer, 0.05, 40, 1f, 7);
        var noise = new Noise(101);
        var crunch = StateVariableFilter.Create(1800, 1.1, rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / rate;
            var grit = crunch.BandPass(noise.Next()) * (float)(Math.Min(1.0, t / 0.002) * Math.Exp(-t / 0.07));
            // Both sides share one noise, slightly louder on the left, added on top of the impact.
            buffer.Left[i] += grit * 0.9f;
            buffer.Right[i] += grit * 0.7f;
        }
        buffer.FadeOutBefore(buffer.Length, (int)(0.08 * rate));
        return Level(buffer, 0.6f);
    }

    /// <summary>The power bar's chime: a bright bell on A with its fifth and octave struck just after.</summary>
    public static StereoBuffer Chime(int rate)
    {
        var buffer = new StereoBuffer(Frames(1.6, rate), rate);
        var bell = new BellSynth { Ratio = 2.0, Index = 1.4, IndexDecay = 0.12, Decay = 0.45, Release = 0.3, DetuneCents = 6, Level = 0.3f };
        // Each note is disposed as soon as it is mixed; root, fifth and octave enter 70 ms apart,
        // each struck more softly.
        using (var root = bell.RenderNote(0.8, 81, 1f, 1, rate)) buffer.Mix(root, 0, 1f, -0.2f);
        using (var fifth = bell.RenderNote(0.8, 88, 0.8f, 2, rate)) buffer.Mix(fifth, (int)(0.07 * rate), 1f, 0.2f);
        using (var octave = bell.RenderNote(0.8, 93, 0.6f, 3, rate)) buffer.Mix(octave, (int)(0.14 * rate), 0.8f, 0f);
        var room = new StereoBuffer(buffer.Length, rate);
        new Reverb { RoomSize = 0.7f, Damping = 0.4f }.Process(buffer, room, 0.6f);
        buffer.Mix(room);
        buffer.FadeOutBefore(buffer.Length, (int)(0.2 * rate));
        return Level(buffer, 0.45f);
    }

    /// <summary>
    /// Rounds instead of truncating, so a product that lands just below a whole number through
    /// floating-point error does not lose a frame.
    /// </summary>
    private static int Frames(double seconds, int rate) => (int)Math.Round(seconds * rate);

    /// <summary>
    /// Scales the buffer in place so its highest peak equals the given one, and returns the same
    /// buffer. Both channels get one gain, which keeps their balance.
    /// </summary>
    private static StereoBuffer Level(StereoBuffer buffer, float peak)
    {
        var current = buffer.Peak();
        // A silent buffer is left as it is, since dividing by its zero peak would give an infinite
        // gain.
        if (current > 0) buffer.Scale(peak / current);
        return buffer;
    }
}
