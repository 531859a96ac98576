namespace Voidbore.ScoreService.Storage;

/// <summary>A storage fault worth a clear one-line message to whoever runs the service.</summary>
public sealed class ScoreStoreException : Exception
{
    public ScoreStoreException(string message)
        : base(message)
    {
    }

    public ScoreStoreException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
