using Voidbore.Game.Composition;
using Voidbore.Game.Sound;
using Voidbore.Runtime.Audio;

namespace Voidbore.Game.Tests.Sound;

/// <summary>The whole soundtrack, synthesized once for the tests that listen to it (not read from any cache).</summary>
public sealed class SoundtrackFixture
{
    public SoundtrackFixture()
    {
        Clips = Soundtrack.Synthesize(AudioSystem.DefaultSampleRate);
    }

    public IReadOnlyDictionary<string, AudioClip> Clips { get; }
}
