/*
 * Gives a test its own temporary directory and deletes it on dispose, ignoring an IOException.
 */
namespace Voidbore.ScoreService.Tests.Support;

public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("voidbore-score-").FullName;
    }

    public string Path { get; }

    /// <summary>
    /// The Path property hides System.IO.Path, hence the full name.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
