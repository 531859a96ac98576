namespace Voidbore.Runtime.Tasks;

/// <summary>Yielded from a task: resume in the first task phase at which the condition holds.</summary>
public sealed class WaitUntil : IWaitable
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
    public bool IsDone => condition();
}
