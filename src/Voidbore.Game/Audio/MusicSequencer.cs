using System.Collections;
using Voidbore.Game.Composition;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Design;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Audio;

/// <summary>
/// Plays the run's music on a grid of bar boundaries on the audio clock. A queued state starts its
/// transition on the next boundary and its loop one transition length later; every clip is handed to
/// one of two sources a little ahead of its boundary, so it starts on the exact frame.
/// </summary>
public sealed partial class MusicSequencer : GameComponent
{
    public AudioState? nextUp;
    public AudioState[] states = Array.Empty<AudioState>();
    private int beatLength;
    public int beatsUntilTransition = 16;
    public int transitionLenght = 4;
    public double bpm = 130;
    public double scheduleAhead = 0.4;
    private bool doTransition;
    private double lastStartTime;
    public AudioSource[] music = Array.Empty<AudioSource>();
    private uint flip;

    /// <summary>The audio-clock time of the last boundary.</summary>
    internal double LastStartTime => lastStartTime;
    internal int BeatLength => beatLength;
    internal bool DoTransition => doTransition;

    private double Clock => Engine.Audio.Clock;

    protected override void Start()
    {
        lastStartTime = Clock + scheduleAhead;
        beatLength = beatsUntilTransition;
    }

    protected override void Update()
    {
        var next = lastStartTime + (1 / bpm) * beatLength * 60;
        if (!(Clock > next - scheduleAhead)) return;
        if (nextUp is not null)
        {
            if (doTransition)
            {
                var source = music[flip % 2];
                source.Loop = false;
                source.Clip = nextUp.transition;
                source.PlayScheduled(next);
                flip++;
                music[flip % 2].SetScheduledEndTime(next);
                beatLength = transitionLenght;
                doTransition = false;
            }
            else
            {
                var source = music[flip % 2];
                source.Loop = true;
                source.Clip = nextUp.loop;
                source.PlayScheduled(next);
                flip++;
                // After a transition the other source holds the transition clip, which ends by itself.
                // A loop still running there (a state without a transition followed a loop) would
                // otherwise play on under the new one for good.
                var other = music[flip % 2];
                if (other.Loop && other.IsPlaying) other.SetScheduledEndTime(next);
                beatLength = beatsUntilTransition;
                nextUp = null;
            }
        }
        lastStartTime = next;
    }

    /// <summary>Queues <paramref name="state"/> for the next boundary, replacing a state queued earlier and not yet fully scheduled.</summary>
    public void SetNextUp(AudioState state)
    {
        nextUp = state;
        doTransition = state.transition is not null;
    }

    [DesignerCommand("Make random transition")]
    public void MakeRandom()
    {
        SetNextUp(states[Engine.Random.Range(0, states.Length)]);
    }

    public void Kill()
    {
        Engine.Log.Write("Kill the audio", this);
        StartTask(KillAudio());
    }

    /// <summary>Slows both sources down to silence over about a second of real time: volume t, pitch t².</summary>
    public IEnumerator KillAudio()
    {
        var t = 1f;
        while (t > 0)
        {
            foreach (var source in music)
            {
                source.Pitch = t * t;
                source.Volume = t;
            }
            yield return null;
            t -= Engine.Time.UnscaledDeltaTime;
        }
        nextUp = null;
        foreach (var source in music)
        {
            source.Stop();
            source.Pitch = 1;
            source.Volume = 1;
        }
    }
}
