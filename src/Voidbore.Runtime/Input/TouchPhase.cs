/*
 * Tells what stage a Touch is in.
 */
namespace Voidbore.Runtime.Input;

public enum TouchPhase
{
    /// <summary>
    /// Zero, so default(Touch) reads as Began.
    /// </summary>
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
