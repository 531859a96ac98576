namespace Voidbore.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all. Raylib crashes without a display, so the host asks first
/// and says in one line what is missing.
/// </summary>
public static class DisplayCheck
{
    public static bool Available(out string problem)
    {
        problem = "";
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(x11) && string.IsNullOrWhiteSpace(wayland))
        {
            problem = "Voidbore needs a graphical display (DISPLAY is not set); run it on a desktop, or under xvfb-run for tests";
            return false;
        }
        if (!string.IsNullOrWhiteSpace(x11) && string.IsNullOrWhiteSpace(wayland) && LocalDisplayNumber(x11) is { } number
            && !LocalServerListening(number))
        {
            problem = $"Voidbore needs a graphical display, but no X server is listening on DISPLAY={x11}";
            return false;
        }
        return true;
    }

    /// <summary>An X server on this machine listens on its socket file or on the abstract socket of the same name.</summary>
    private static bool LocalServerListening(int number)
    {
        var path = $"/tmp/.X11-unix/X{number}";
        if (File.Exists(path)) return true;
        try
        {
            foreach (var line in File.ReadLines("/proc/net/unix"))
                if (line.EndsWith("@" + path, StringComparison.Ordinal)) return true;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a way to look, let the window library try.
            return true;
        }
    }

    /// <summary>The display number of a local display such as ":1" or ":1.0"; null for remote or unusual forms.</summary>
    private static int? LocalDisplayNumber(string display)
    {
        if (!display.StartsWith(':')) return null;
        var text = display[1..];
        var dot = text.IndexOf('.');
        if (dot >= 0) text = text[..dot];
        return int.TryParse(text, out var n) ? n : null;
    }
}
