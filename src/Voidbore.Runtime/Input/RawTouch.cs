using System.Numerics;

namespace Voidbore.Runtime.Input;

/// <summary>
/// A finger as the host saw it at snapshot time. <see cref="Lifted"/> marks a finger that left the screen
/// since the last snapshot (possibly one that touched down in between); <see cref="Canceled"/> one the system took away.
/// </summary>
public struct RawTouch
{
    public int FingerId;
    public Vector2 Position;
    public bool Lifted;
    public bool Canceled;
}
