using Voidbore.ScoreProtocol;

namespace Voidbore.Game.Scores;

/// <summary>Turns the score host setting into the address both boards talk to.</summary>
public static class ScoreAddress
{
    public const string Path = ScoreWire.Path;

    /// <summary>The host setting's default: the desktop host runs the service in-process and passes its real address.</summary>
    public const string Embedded = ScoreWire.EmbeddedHost;

    /// <summary>
    /// "host" or "host:port" gives plain HTTP at <see cref="Path"/>; a full http or https URL is taken as
    /// given. "embedded" that no host replaced, or an empty setting, gives no address: every request then
    /// fails at once and the boards show the local list alone.
    /// </summary>
    public static string FromHost(string? host)
    {
        host = host?.Trim() ?? "";
        if (host.Length == 0 || host == Embedded) return "";
        if (host.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || host.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return host;
        return "http://" + host.TrimEnd('/') + Path;
    }

    /// <summary>
    /// Another path of the same service: the score address with its path swapped for <paramref name="path"/>,
    /// keeping any prefix a proxy serves it under. Empty when there is no score address.
    /// </summary>
    public static string Sibling(string scoreUrl, string path)
    {
        if (!Uri.TryCreate(scoreUrl, UriKind.Absolute, out var uri)) return "";
        var prefix = uri.AbsolutePath.EndsWith(Path, StringComparison.Ordinal) ? uri.AbsolutePath[..^Path.Length] : "";
        return new UriBuilder(uri) { Path = prefix + path, Query = "" }.Uri.ToString();
    }
}
