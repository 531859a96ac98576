namespace Voidbore.Runtime.Tasks;

/// <summary>Something a task can yield to wait for: another task, an HTTP request, a custom condition.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
