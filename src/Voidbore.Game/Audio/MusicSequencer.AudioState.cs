using Voidbore.Runtime.Audio;

namespace Voidbore.Game.Audio;

public sealed partial class MusicSequencer
{
    /// <summary>A music state: a transition played once when the state is entered (may be empty), then a loop.</summary>
    public sealed class AudioState
    {
        public AudioClip? transition;
        public AudioClip? loop;

        public AudioState() { }

        public AudioState(AudioClip? transition, AudioClip? loop)
        {
            this.transition = transition;
            this.loop = loop;
        }

        public override string ToString() => $"{transition?.Name ?? "-"} / {loop?.Name ?? "-"}";
    }
}
