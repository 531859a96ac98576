using Voidbore.Runtime.Tasks;

namespace Voidbore.Runtime.Services;

/// <summary>
/// One HTTP exchange, run off the game thread and polled on it. A task can yield the request to wait
/// for its completion. <see cref="Error"/> is set for a failed transfer, a non-success status, a body over the
/// size limit or a time-out; the response text is then empty.
/// </summary>
public sealed class HttpRequest : IWaitable
{
    private volatile bool done;

    internal HttpRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }
    public bool IsDone => done;
    public string? Error { get; private set; }
    public int StatusCode { get; private set; }
    public string Text { get; private set; } = "";

    internal void Complete(int status, string text)
    {
        StatusCode = status;
        Text = text;
        done = true;
    }

    internal void Fail(int status, string error)
    {
        StatusCode = status;
        Error = error;
        Text = "";
        done = true;
    }
}
