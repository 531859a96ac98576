namespace Voidbore.Game.Util;

/// <summary>A text file given to the game by name: the name is the file name without its extension.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text, string? path = null)
    {
        Name = name;
        Text = text;
        Path = path;
    }

    public string Name { get; }
    public string Text { get; }

    /// <summary>Where the text came from, for content tools; none for texts made in code.</summary>
    public string? Path { get; }

    /// <summary>Reads a file as a text asset; a file that cannot be read gives an empty text.</summary>
    public static TextAsset FromFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (IOException) { text = ""; }
        catch (UnauthorizedAccessException) { text = ""; }
        return new TextAsset(System.IO.Path.GetFileNameWithoutExtension(path), text, path);
    }

    public override string ToString() => Name;
}
