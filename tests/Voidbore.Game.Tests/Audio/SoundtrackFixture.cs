using Voidbore.Game.Content;
using Voidbore.Runtime.Audio;

namespace Voidbore.Game.Tests.Audio;

/// <summary>The whole soundtrack, synthesized once for the tests that listen to it (not read from any cache).</summary>
public sealed class SoundtrackFixture
{
    public SoundtrackFixture()
    {
        Clips = Soundtrack.Synthesize(AudioSystem.DefaultSampleRate);
    }

    public IReadOnlyDictionary<string, AudioClip> Clips { get; }
}
