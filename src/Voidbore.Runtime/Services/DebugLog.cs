namespace Voidbore.Runtime.Services;

/// <summary>
/// The debug log: single lines to stderr and to a log file. The most recent lines are kept in memory
/// so tests and the designer menu can read them.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private const int Kept = 4096;
    private readonly Queue<string> recent = new();
    private readonly object gate = new();
    private TextWriter? file;

    public DebugLog(string? filePath = null, bool echoToStderr = true)
    {
        EchoToStderr = echoToStderr;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            FilePath = filePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            if (echoToStderr) Console.Error.WriteLine($"Log file {filePath} could not be opened: {e.Message}");
        }
    }

    public bool EchoToStderr { get; set; }
    public string? FilePath { get; }

    public event Action<string>? LineWritten;

    public void Write(string line)
    {
        lock (gate)
        {
            recent.Enqueue(line);
            if (recent.Count > Kept) recent.Dequeue();
            if (EchoToStderr) Console.Error.WriteLine(line);
            try { file?.WriteLine(line); }
            catch (IOException) { file = null; }
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>A log line tied to an object; the text is written unchanged, the object only helps a reader find it.</summary>
    public void Write(string line, object? context) => Write(line);

    public string[] RecentLines()
    {
        lock (gate) return recent.ToArray();
    }

    public bool Contains(string line)
    {
        lock (gate)
        {
            foreach (var l in recent) if (l == line) return true;
        }
        return false;
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
