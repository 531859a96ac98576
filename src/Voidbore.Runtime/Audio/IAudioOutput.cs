namespace Voidbore.Runtime.Audio;

/// <summary>Something that pulls the mix out of an <see cref="AudioSystem"/>: a sound device, a silent real-time clock, or a test's renderer.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>A short name for logs: "raylib", "null", "offline".</summary>
    string Name { get; }

    /// <summary>True when the sound reaches a real device someone can hear.</summary>
    bool IsAudible { get; }

    AudioSystem System { get; }
}
