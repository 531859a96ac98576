using System.Collections;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Tasks;

/// <summary>A running resumable task and the handle another task can yield to wait for its end.</summary>
public sealed class GameTask : IWaitable
{
    internal GameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; private set; }
    internal IEnumerator Routine { get; private set; }

    /// <summary>Started without a handle given out, so the scheduler may use this record again once it has ended.</summary>
    internal bool Recyclable;

    internal void Reuse(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        IsDone = false;
        Wait = null;
        WaitStartGame = 0;
        WaitStartReal = 0;
        LastStepFrame = -1;
    }

    /// <summary>Ended by finishing, by being stopped, or because its owner went away.</summary>
    public bool IsDone { get; internal set; }

    internal object? Wait;
    internal double WaitStartGame;
    internal double WaitStartReal;
    internal long LastStepFrame = -1;
}
