namespace Voidbore.Runtime.Input;

/// <summary>Sees every input snapshot as it is taken, after any injector, before the frame reads it.</summary>
public interface IInputRecorder
{
    void Record(RawInput raw);
}
