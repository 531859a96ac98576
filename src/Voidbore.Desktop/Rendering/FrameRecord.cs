using System.Numerics;
using Raylib_cs;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// One frame's drawing, written down on the game thread for the window thread to play (<see cref="FramePlayer"/>):
/// clears, passes of quads with their depth use and matrix, lines, the folded cover, the designer menu's
/// boxes and text, screenshots. The quads of all passes share one vertex array, so a frame's thousands of
/// quads cost one copy each. Two records take turns, so the game writes the next frame while the last one
/// is drawn; the arrays only grow, and a steady frame allocates nothing.
/// </summary>
internal sealed class FrameRecord
{
    private QuadBatch.Vertex[] vertices = new QuadBatch.Vertex[4 * 4096];
    private QuadRun[] runs = new QuadRun[256];
    private LineVertex[] lines = new LineVertex[256];
    private Command[] commands = new Command[64];

    public int QuadCount { get; private set; }
    public int RunCount { get; private set; }
    public int LineCount { get; private set; }
    public int CommandCount { get; private set; }

    /// <summary>Whether this is the first frame that shows the main menu: the window thread says so once it is on the screen.</summary>
    public bool FirstMenuFrame { get; set; }

    /// <summary>The frame's row in the frame figures (<see cref="FrameStats.Frame"/>), so the window thread's time is counted to it.</summary>
    public int StatsFrame { get; set; }

    /// <summary>Whether the frame folds a window's cover over its world (<see cref="CoverFold"/>).</summary>
    public bool FoldsCover { get; private set; }

    public ReadOnlySpan<QuadBatch.Vertex> Vertices => vertices.AsSpan(0, QuadCount * 4);
    public ReadOnlySpan<QuadRun> Runs => runs.AsSpan(0, RunCount);
    public ReadOnlySpan<LineVertex> Lines => lines.AsSpan(0, LineCount);
    public ReadOnlySpan<Command> Commands => commands.AsSpan(0, CommandCount);

    /// <summary>Empties the record for the next frame it is written for; the arrays are kept.</summary>
    public void Reset()
    {
        // Strings are let go, so a record does not keep a closed menu's texts alive.
        Array.Clear(commands, 0, CommandCount);
        QuadCount = RunCount = LineCount = CommandCount = 0;
        FirstMenuFrame = false;
        FoldsCover = false;
    }

    /// <summary>Clears colour and depth.</summary>
    public void Clear(Color colour) => Add(new Command { Kind = Step.Clear, Colour = colour });

    /// <summary>Copies a plate of the target's size into the target in place of a clear, and clears depth (<see cref="BackdropPlate"/>).</summary>
    public void CopyPlate(BgraTarget plate, int width, int height, bool topFirst) =>
        Add(new Command { Kind = Step.Plate, Plate = plate, Width = width, Height = height, TopFirst = topFirst });

    /// <summary>
    /// A pass of quads, drawn with one program per kind of run and the depth use given; returns the draw
    /// calls it will take (a pass longer than one upload goes in pieces).
    /// </summary>
    public int AddPass(ReadOnlySpan<QuadBatch.Vertex> quadVertices, ReadOnlySpan<QuadRun> quadRuns, in Matrix4x4 viewProjection, float cutoff, DepthUse depth)
    {
        var firstQuad = QuadCount;
        var quads = quadVertices.Length / 4;
        EnsureRoom(ref vertices, (firstQuad + quads) * 4);
        quadVertices.CopyTo(vertices.AsSpan(firstQuad * 4));
        QuadCount += quads;

        EnsureRoom(ref runs, RunCount + quadRuns.Length);
        var firstRun = RunCount;
        var drawCalls = 0;
        foreach (var run in quadRuns)
        {
            runs[RunCount++] = run with { First = run.First + firstQuad };
            drawCalls += FramePlayer.PiecesOf(run.Count);
        }
        Add(new Command { Kind = Step.Pass, First = firstRun, Count = quadRuns.Length, Matrix = viewProjection, Cutoff = cutoff, Depth = depth });
        return drawCalls;
    }

    public void AddLine(Vector3 from, Vector3 to, Color colour)
    {
        EnsureRoom(ref lines, LineCount + 2);
        lines[LineCount++] = new LineVertex(from, colour);
        lines[LineCount++] = new LineVertex(to, colour);
    }

    /// <summary>The lines added since the last call, drawn with rlgl's matrices set to these (column-vector layout).</summary>
    public void DrawLines(int firstLine, in Matrix4x4 projection, in Matrix4x4 modelView)
    {
        if (LineCount == firstLine) return;
        Add(new Command { Kind = Step.Lines, First = firstLine, Count = LineCount - firstLine, Matrix = projection, ModelView = modelView });
    }

    /// <summary>What follows, until <see cref="EndCoverWorld"/>, goes into the folded world's texture for a screen this size.</summary>
    public void BeginCoverWorld(int width, int height)
    {
        FoldsCover = true;
        Add(new Command { Kind = Step.BeginCoverWorld, Width = width, Height = height });
    }

    public void EndCoverWorld(Texture2D cover, Rectangle source, Rectangle place, Color colour) =>
        Add(new Command { Kind = Step.EndCoverWorld, Texture = cover, Source = source, Place = place, Colour = colour });

    /// <summary>
    /// What follows, until <see cref="EndCoverUi"/>, is the UI over the folded cover: drawn as one picture,
    /// which the window thread keeps and shows again while the frames ask for the same.
    /// </summary>
    public void BeginCoverUi() => Add(new Command { Kind = Step.BeginCoverUi });

    public void EndCoverUi() => Add(new Command { Kind = Step.EndCoverUi });

    public void Rectangle(Rectangle place, Color colour, bool outline) =>
        Add(new Command { Kind = outline ? Step.RectangleLines : Step.Rectangle, Place = place, Colour = colour });

    public void Text(Font font, string text, Vector2 at, float size, Color colour) =>
        Add(new Command { Kind = Step.Text, Font = font, Reference = text, At = at, Size = size, Colour = colour });

    /// <summary>Writes what has been drawn up to here to a PNG file.</summary>
    public void Screenshot(string path) => Add(new Command { Kind = Step.Screenshot, Reference = path });

    private void Add(in Command command)
    {
        EnsureRoom(ref commands, CommandCount + 1);
        commands[CommandCount++] = command;
    }

    private static void EnsureRoom<T>(ref T[] array, int needed)
    {
        if (needed > array.Length) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }

    public enum Step { Clear, Plate, Pass, Lines, BeginCoverWorld, EndCoverWorld, BeginCoverUi, EndCoverUi, Rectangle, RectangleLines, Text, Screenshot }

    /// <summary>One step of the frame; which fields count depends on its <see cref="Kind"/>.</summary>
    public struct Command
    {
        public Step Kind;
        // Runs of a pass, or line vertices.
        public int First;
        public int Count;
        // A pass's view-projection (row-vector layout), or the lines' projection.
        public Matrix4x4 Matrix;
        public Matrix4x4 ModelView;
        public float Cutoff;
        public DepthUse Depth;
        public Color Colour;
        public Texture2D Texture;
        public Rectangle Source;
        public Rectangle Place;
        public int Width;
        public int Height;
        public Font Font;
        public Vector2 At;
        public float Size;
        // A text, or a screenshot's path.
        public string? Reference;
        public BgraTarget? Plate;
        // Whether the plate's rows lie top first.
        public bool TopFirst;
    }

    /// <summary>Quads that share a texture and a blend, in order: one draw call.</summary>
    public record struct QuadRun(uint Texture, QuadBlend Blend, int First, int Count);

    public readonly record struct LineVertex(Vector3 Position, Color Colour);
}
