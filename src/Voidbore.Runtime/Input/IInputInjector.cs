namespace Voidbore.Runtime.Input;

/// <summary>
/// A virtual input source, such as a demo pilot: <see cref="InputState.BeginFrame"/> hands it the host's
/// snapshot before reading it, so whatever it presses or holds there reads exactly like the host's own
/// input, in any host. It may first ask <see cref="InputState.HasNewActivity"/> whether a person did anything.
/// </summary>
public interface IInputInjector
{
    void Inject(RawInput raw, InputState input);
}
