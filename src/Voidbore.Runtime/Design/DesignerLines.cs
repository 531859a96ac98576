using System.Numerics;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Runtime.Design;

/// <summary>
/// Debug lines that components draw in a development run; the desktop world renderer draws them over
/// the scene. A line lasts for the frame it was added in, or for a number of real seconds. Outside a
/// development run (<see cref="Enabled"/> false) adding does nothing.
/// </summary>
public static class DesignerLines
{
    private const int MaxLines = 20000;
    private static readonly object Gate = new();
    private static DesignerLine[] lines = new DesignerLine[256];
    private static int count;
    private static double now;

    public static bool Enabled { get; set; }

    public static int Count => count;

    public static void Add(Vector3 from, Vector3 to, Color color, float seconds = 0f)
    {
        if (!Enabled) return;
        lock (Gate)
        {
            if (count >= MaxLines) return;
            if (count == lines.Length) Array.Resize(ref lines, lines.Length * 2);
            lines[count++] = new DesignerLine(from, to, color, now + Math.Max(0f, seconds));
        }
    }

    /// <summary>The lines to draw now. Read on the game thread, between frames.</summary>
    public static ReadOnlySpan<DesignerLine> Lines => lines.AsSpan(0, count);

    /// <summary>Called by the host after drawing: drops the lines whose time is over.</summary>
    public static void EndFrame(double realTimeNow)
    {
        lock (Gate)
        {
            now = realTimeNow;
            var kept = 0;
            for (var i = 0; i < count; i++)
                if (lines[i].Until > realTimeNow) lines[kept++] = lines[i];
            count = kept;
        }
    }

    public static void Clear()
    {
        lock (Gate) count = 0;
    }
}
